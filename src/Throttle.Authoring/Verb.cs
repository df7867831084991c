namespace Throttle.Authoring;

/// <summary>One command of the tool: its name, a line for the list of verbs, its full help, and the work.</summary>
public abstract class Verb
{
    public abstract string Name { get; }

    public abstract string Summary { get; }

    /// <summary>The text of <c>VERB --help</c>: usage line first, then what it does and its options.</summary>
    public abstract string Help { get; }

    /// <summary>The names of the options it takes, without the leading dashes.</summary>
    public virtual IReadOnlyList<string> Options => [];

    /// <summary>Does the work; returns the exit code (0 done, 1 the level has problems or could not be changed).</summary>
    public abstract int Run(Arguments args, TextWriter output, TextWriter errors);
}
