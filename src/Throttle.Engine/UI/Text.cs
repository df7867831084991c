using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A string drawn in the element's rectangle. <see cref="Value"/> may hold the colour and size markup of
/// <see cref="TextMarkup"/>; it is parsed once per change into <see cref="Runs"/>. Measuring and best-fit
/// shrinking need the font, so the drawer does them from <see cref="BestFit"/>, <see cref="MinFontSize"/>
/// and <see cref="MaxFontSize"/>.
/// </summary>
public sealed class Text : Graphic, Throttle.Engine.Localisation.ILocalizedTextTarget
{
    private readonly List<TextRun> runs = new();
    private string value = string.Empty;
    private string? parsedValue;
    private bool richText = true;

    public string Value
    {
        get => value;
        set => this.value = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 40f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width when set; otherwise lines run on.</summary>
    public bool Wrap { get; set; } = true;

    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public float MaxFontSize { get; set; } = 40f;

    /// <summary>Colour of the ring drawn around every glyph; nothing is drawn while <see cref="OutlineWidth"/> is 0.</summary>
    public ColorF OutlineColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Thickness of the glyph outline in canvas units (scaled with the canvas like the font size).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Colour of the copy drawn under the text at <see cref="ShadowOffset"/>; a clear colour draws none.</summary>
    public ColorF ShadowColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Where the shadow sits, in canvas units with y down (right and below for positive values).</summary>
    public Vector2 ShadowOffset { get; set; }

    /// <summary>An outline of <paramref name="width"/> units in <paramref name="color"/> and a soft drop shadow under it.</summary>
    public void SetOutline(ColorF color, float width)
    {
        OutlineColor = color;
        OutlineWidth = width;
        ShadowColor = color.WithAlpha(color.A * 0.45f);
        ShadowOffset = new Vector2(0f, width * 1.5f);
    }

    /// <summary>When cleared the markup is shown as typed.</summary>
    public bool RichText
    {
        get => richText;
        set
        {
            if (richText != value)
            {
                richText = value;
                parsedValue = null;
            }
        }
    }

    /// <summary>Counts the times <see cref="Runs"/> was parsed anew: the list is reused, so a drawer compares this.</summary>
    public int RunsVersion { get; private set; }

    /// <summary>The styled runs of the current value.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (!ReferenceEquals(parsedValue, value))
            {
                if (richText)
                {
                    TextMarkup.Parse(value, runs);
                }
                else
                {
                    runs.Clear();
                    if (value.Length > 0)
                    {
                        runs.Add(new TextRun(value, null, null, false, false));
                    }
                }

                parsedValue = value;
                RunsVersion++;
            }

            return runs;
        }
    }

    public override string ToString() => $"{Name}: {value}";

    protected internal override void OnCloned() => parsedValue = null;
}
