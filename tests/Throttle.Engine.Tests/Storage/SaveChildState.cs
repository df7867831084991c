using Throttle.Engine.Storage;

namespace Throttle.Engine.Tests.Storage;

/// <summary>
/// The state the save child writes for save number n, shared by the child and the crash test (the
/// child's project compiles this file too). Each save changes every value and the file's size, so a
/// torn or half-renamed write could not pass for a complete state.
/// </summary>
internal static class SaveChildState
{
    public const string CounterKey = "counter";
    public const string PayloadKey = "Data";
    public const string RatioKey = "ratio";

    public static void Apply(PreferencesStore store, int n)
    {
        store.SetInt(CounterKey, n);
        store.SetString(PayloadKey, Payload(n));
        store.SetFloat(RatioKey, Ratio(n));
    }

    public static string Payload(int n) =>
        "{\"save\":" + n + ",\"fill\":\"" + new string((char)('a' + (n % 26)), n * 37 % 6000) + "ü😀\"}";

    public static float Ratio(int n) => n / 7f;
}
