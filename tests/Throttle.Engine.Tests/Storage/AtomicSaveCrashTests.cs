/*
 * Kills a real child process at random moments while it saves preferences, then opens the same
 * directory and checks that a whole saved state is there. All rounds share one directory, and the
 * counter read in one round is the lower bound for the next. A state is whole when its text and
 * ratio match the values SaveChildState computes from its counter. The helpers below start the
 * child under a dotnet host and collect its error output for failure messages.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Tests.Storage;

public sealed class AtomicSaveCrashTests
{
    private const int Kills = 24;

    [Fact]
    public async Task A_process_killed_while_saving_leaves_a_complete_earlier_state()
    {
        // The seed changes from run to run and goes into the failure messages, so the same delays
        // can be drawn again.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        using var dir = new TempDirectory();
        var previousCounter = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            var context = "seed " + seed + ", kill " + kill;
            using (var child = StartChild(dir.Path))
            {
                var errors = new StringBuilder();
                child.ErrorDataReceived += (_, e) =>
                {
                    // The handler runs on another thread while ReadErrors may be reading, and
                    // StringBuilder is not thread-safe.
                    lock (errors)
                    {
                        errors.AppendLine(e.Data);
                    }
                };
                child.BeginErrorReadLine();

                // The child announces itself once it has loaded and is about to start saving.
                var started = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                // A null line means the child closed its output without announcing itself.
                if (started == null)
                {
                    Assert.Fail(context + ": the save child ended early: " + ReadErrors(child, errors));
                }

                // A delay of 0 to 39 ms spreads the kills over different points of the save.
                await Task.Delay(random.Next(0, 40));
                // A child that ended by itself was not interrupted, so the round would show
                // nothing about a kill.
                if (child.HasExited)
                {
                    Assert.Fail(context + ": the save child stopped by itself: " + ReadErrors(child, errors));
                }
                child.Kill(entireProcessTree: true);
                // Kill returns before the process is gone. Waiting makes sure the child no longer
                // writes when the store opens the directory.
                await child.WaitForExitAsync();
            }

            var log = new Logger { WriteToStandardError = false };
            using var capture = log.Capture(out var entries);
            var store = new PreferencesStore(dir.Path, log);

            // The message argument is evaluated even when the assert passes, so entries[0] needs
            // its own check for an empty list.
            Assert.True(entries.Count == 0, context + ": " + (entries.Count > 0 ? entries[0].Message : ""));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
            // The kill may leave a temporary file. This check comes after the store was
            // constructed, which is when such leftovers are removed.
            Assert.Empty(Directory.GetFiles(dir.Path, ".prefs.json.tmp-*"));
            var counter = store.GetInt(SaveChildState.CounterKey);
            // Equality is allowed, because a kill can land before the child finishes a new save.
            Assert.True(counter >= previousCounter, context + ": went back from save " + previousCounter + " to " + counter);
            // GetInt gives 0 for a missing key, so 0 means nothing has been saved yet and there is
            // no payload to compare.
            if (counter > 0)
            {
                Assert.Equal(SaveChildState.Payload(counter), store.GetString(SaveChildState.PayloadKey));
                Assert.Equal(SaveChildState.Ratio(counter), store.GetFloat(SaveChildState.RatioKey));
            }

            previousCounter = counter;
        }

        // Otherwise the kills all landed before the first save and proved nothing.
        Assert.True(previousCounter > Kills, "only " + previousCounter + " saves happened (seed " + seed + ")");
    }

    private static Process StartChild(string dataDirectory)
    {
        // The build stores the child's path in the assembly's metadata. Single throws if the key
        // is missing or appears twice.
        var childPath = typeof(AtomicSaveCrashTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(attribute => attribute.Key == "SaveChildPath").Value!;
        childPath = Path.GetFullPath(childPath);
        Assert.True(File.Exists(childPath), "the save child is not built at " + childPath);

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childPath);
        start.ArgumentList.Add(dataDirectory);
        return Process.Start(start)!;
    }

    private static string DotnetHost()
    {
        // Tests run inside "dotnet testhost.dll", so the current host is the one that built them.
        var current = Environment.ProcessPath;
        // Under another kind of test host the current process cannot run the child's assembly, so
        // the environment variable and then plain "dotnet" from the search path are used.
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(fromCli) && File.Exists(fromCli) ? fromCli : "dotnet";
    }

    private static string ReadErrors(Process child, StringBuilder errors)
    {
        // Waits up to five seconds for the exit. ExitCode throws while a process is still running,
        // hence the "?" for that case.
        child.WaitForExit(5000);
        lock (errors)
        {
            return "exit " + (child.HasExited ? child.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?") + ", " + errors;
        }
    }
}
