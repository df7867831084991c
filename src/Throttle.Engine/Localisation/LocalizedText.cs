using Throttle.Engine.Core;

namespace Throttle.Engine.Localisation;

/// <summary>
/// Binds a text to a term: while enabled, it writes the translation (formatted with <see cref="Arguments"/>
/// when given) to <see cref="Apply"/>, else to <see cref="Target"/>, else to the first component of its own
/// object that is an <see cref="ILocalizedTextTarget"/>, and writes it again whenever the language changes
/// or terms are loaded.
/// </summary>
public sealed class LocalizedText : Component
{
    private string term = "";
    private object?[]? arguments;
    private Localization? subscribed;

    public string Term
    {
        get => term;
        set
        {
            term = value ?? "";
            Refresh();
        }
    }

    /// <summary>Values for {0}, {1}... of the translation; null shows it as it is.</summary>
    public object?[]? Arguments
    {
        get => arguments;
        set
        {
            arguments = value;
            Refresh();
        }
    }

    public Action<string>? Apply { get; set; }

    public ILocalizedTextTarget? Target { get; set; }

    /// <summary>The text last written.</summary>
    public string? Text { get; private set; }

    /// <summary>Sets term and arguments together with one refresh.</summary>
    public void SetTerm(string newTerm, params object?[]? args)
    {
        term = newTerm ?? "";
        arguments = args is { Length: > 0 } ? args : null;
        Refresh();
    }

    /// <summary>Writes the translation now (nothing while disabled or without a term).</summary>
    public void Refresh()
    {
        if (!IsActiveAndEnabled || term.Length == 0)
        {
            return;
        }

        var localization = Localization.Of(Runtime);
        Text = arguments == null ? localization.Translate(term) : localization.Format(term, arguments);
        if (Apply != null)
        {
            Apply(Text);
        }
        else if ((Target ?? GetComponent<ILocalizedTextTarget>()) is { } target)
        {
            target.Value = Text;
        }
    }

    protected internal override void OnEnable()
    {
        subscribed = Localization.Of(Runtime);
        subscribed.TextsChanged += Refresh;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.TextsChanged -= Refresh;
            subscribed = null;
        }
    }
}
