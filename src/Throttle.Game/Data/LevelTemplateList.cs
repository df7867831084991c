using System.Collections;
using Throttle.Engine.Core;
using Throttle.Game.Level;

namespace Throttle.Game.Data;

/// <summary>
/// The catalogue's level templates in level order, each read from its file the first time it is asked for
/// and kept. A file that cannot be read or played throws a <see cref="CatalogueException"/> naming the
/// catalogue entry, the file, the object and the field, each time it is asked for, and tells
/// <see cref="LoadFailed"/> once, so the run can end on it as it does on broken content at start-up.
/// </summary>
public sealed class LevelTemplateList : IReadOnlyList<Template>
{
    private readonly string source;
    private readonly List<string> files;
    private readonly Func<string, Template>? load;
    private readonly Func<string, LevelLook?>? readLook;
    private readonly Template?[] templates;
    private readonly CatalogueException?[] errors;

    /// <summary>An empty list, for a catalogue not loaded yet.</summary>
    public LevelTemplateList()
        : this("", new List<string>(), null)
    {
    }

    /// <summary>
    /// The level files named by the catalogue <paramref name="source"/>, read with <paramref name="load"/>
    /// (null leaves every template unread: asking for one throws); <paramref name="readLook"/>, when given, reads
    /// a level's look from its file without building it.
    /// </summary>
    internal LevelTemplateList(string source, List<string> files, Func<string, Template>? load, Func<string, LevelLook?>? readLook = null)
    {
        this.source = source;
        this.files = files;
        this.load = load;
        this.readLook = readLook;
        templates = new Template?[files.Count];
        errors = new CatalogueException?[files.Count];
    }

    /// <summary>Told of the first failed read of each file, before the exception is thrown.</summary>
    public Action<CatalogueException>? LoadFailed { get; set; }

    public int Count => templates.Length;

    /// <summary>The template of the level file at <paramref name="index"/>, read now if it has not been.</summary>
    public Template this[int index]
    {
        get
        {
            if ((uint)index >= (uint)templates.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(index), $"There are {templates.Length} level templates, not {index + 1}.");
            }

            return templates[index] ?? Read(index);
        }
    }

    /// <summary>
    /// The ground and play mode of the level at <paramref name="index"/>, for the home screen's row of levels: from
    /// its template when read, else from a quick read of its file; a file that cannot be read that way is loaded in
    /// full, so that a broken one fails as it would when played.
    /// </summary>
    public LevelLook LookOf(int index)
    {
        if (IsLoaded(index) || readLook == null || (uint)index >= (uint)templates.Length || errors[index] != null
            || readLook(files[index]) is not { } look)
        {
            var holder = this[index].GetComponent<PathPointHolder>();
            return holder != null ? new LevelLook(holder.materialType, holder.gamePlayMode) : new LevelLook(MaterialType.Normal, GamePlayMode.Normal);
        }

        return look;
    }

    /// <summary>Whether the template at <paramref name="index"/> has been read.</summary>
    public bool IsLoaded(int index) => (uint)index < (uint)templates.Length && templates[index] != null;

    public IEnumerator<Template> GetEnumerator()
    {
        for (var i = 0; i < templates.Length; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private Template Read(int index)
    {
        if (errors[index] is { } known)
        {
            throw known;
        }

        var at = $"levelTemplates[{index}] ('{files[index]}')";
        try
        {
            if (load == null)
            {
                throw new InvalidOperationException("the catalogue was read without a way to load levels");
            }

            return templates[index] = load(files[index]);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            var error = new CatalogueException(source, at, "could not be loaded: " + exception.Message, exception);
            errors[index] = error;
            LoadFailed?.Invoke(error);
            throw error;
        }
    }
}

/// <summary>What the home screen shows of a level before it is played: its ground and its play mode.</summary>
public readonly record struct LevelLook(MaterialType MaterialType, GamePlayMode GamePlayMode);
