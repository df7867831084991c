namespace Throttle.Engine.Localisation;

/// <summary>Something that shows a string, such as an interface text; <see cref="LocalizedText"/> writes translations into it.</summary>
public interface ILocalizedTextTarget
{
    string Value { set; }
}
