namespace Throttle.Engine.Storage;

/// <summary>One stored preference: its type and the value of that type (the other fields stay empty).</summary>
internal readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, int intValue, float floatValue, string? stringValue)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        StringValue = stringValue;
    }

    public PreferenceKind Kind { get; }

    public int IntValue { get; }

    public float FloatValue { get; }

    public string? StringValue { get; }

    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, 0, null);

    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, 0, value);

    /// <summary>Same type and same value; floats compare by bits so 0 and -0 differ and NaN equals itself.</summary>
    public bool SameAs(PreferenceValue other) =>
        Kind == other.Kind
        && IntValue == other.IntValue
        && BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue)
        && string.Equals(StringValue, other.StringValue, StringComparison.Ordinal);
}
