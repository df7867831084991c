/*
 * Checks that CommonFunctionsBinder turns each call into the right static Java call and reads the
 * answer back correctly. The tests place a bridge in ServicePlatform, either the recording desktop
 * one or AnsweringBridge with a fixed answer, and then call the binder's static methods.
 */
using Throttle.Game.Platform;
using Throttle.Game.Services;

namespace Throttle.Game.Tests.Services;

public sealed class NativeBridgeTests
{
    [Fact]
    public void Each_call_reaches_its_java_method_with_its_arguments_and_a_device_without_consent_answers_empty()
    {
        using var world = new ServiceWorld();
        ServicePlatform.UseDesktop(world.Runtime);

        Assert.Equal("", CommonFunctionsBinder.GetTCFString());
        Assert.False(CommonFunctionsBinder.GetGDPRApplies());
        CommonFunctionsBinder.SetUSPString("1YNN");
        CommonFunctionsBinder.UpdateConsentFor3rdAdsNetwork(true, "tcf", false, "1YYN");
        CommonFunctionsBinder.UpdateConsentBigoAds();

        var calls = world.CallsTo("native").ToList();
        Assert.Equal(["getTCFv2String", "getGdprApplies", "setUspString", "UpdateConsent", "UpdateConsentBigoAds"], calls.Select(c => c.Name));
        Assert.All(calls, c => Assert.Equal(CommonFunctionsBinder.ClassName, c["class"]));
        // The first recorded parameter is the class name checked above, so it is skipped.
        // setUspString passes the activity ahead of the string; UpdateConsent below passes no
        // activity.
        Assert.Equal(new object?[] { "activity", "1YNN" }, calls[2].Parameters!.Skip(1).Select(p => p.Value));
        Assert.Equal(new object?[] { true, "tcf", false, "1YYN" }, calls[3].Parameters!.Skip(1).Select(p => p.Value));
    }

    /// <summary>
    /// The Java answer is an integer, not a boolean: 2 does not count as true, and a missing answer
    /// means false.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(null, false)]
    public void Gdpr_applies_only_when_the_java_method_returns_exactly_one(int? answer, bool applies)
    {
        using var world = new ServiceWorld();
        ServicePlatform.NativeBridge = new AnsweringBridge(answer);
        Assert.Equal(applies, CommonFunctionsBinder.GetGDPRApplies());
        Assert.Equal("", CommonFunctionsBinder.GetTCFString());
    }

    [Fact]
    public void A_java_exception_reaches_the_caller()
    {
        using var world = new ServiceWorld(switches: new ServiceSwitches { throwingBridgeCall = "UpdateConsent" });
        ServicePlatform.UseDesktop(world.Runtime);
        Assert.Throws<InvalidOperationException>(() => CommonFunctionsBinder.UpdateConsentFor3rdAdsNetwork(true, "", false, ""));
        CommonFunctionsBinder.UpdateConsentBigoAds();
        // The failing call is recorded before it throws, and the call after it still goes through.
        Assert.Equal(["UpdateConsent", "UpdateConsentBigoAds"], world.CallsTo("native").Select(c => c.Name));
    }

    private sealed class AnsweringBridge(int? answer) : INativeBridge
    {
        public object CurrentActivity { get; } = new();

        /// <summary>
        /// A null answer boxes to a plain null reference, so the binder sees either an int or
        /// nothing.
        /// </summary>
        public object? CallStatic(string className, string method, params object?[] arguments) => method == "getGdprApplies" ? answer : null;
    }
}
