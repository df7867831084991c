namespace Throttle.Engine.Core;

/// <summary>
/// Marks a plain data class held in component fields (a schedule entry, a stat record) whose
/// instances are copied when a template is instantiated, instead of being shared with the template.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class TemplateDataAttribute : Attribute
{
}
