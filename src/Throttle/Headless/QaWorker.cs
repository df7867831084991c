using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using System.Text.Json.Nodes;

namespace Throttle.Headless;

/// <summary>
/// A QA worker: a process that plays QA attempts one after another, as the QA run hands them over on its
/// standard input (one JSON array of command-line arguments a line), and answers each on its standard
/// output with one JSON object a line: <c>{"exit": code, "errors": "what the attempt wrote to standard error"}</c>.
/// Each attempt runs in a load context of its own with fresh copies of the program's and the game's
/// assemblies, so it starts from fresh static state exactly as a process of its own would; only the
/// runtime's start-up and the framework's compiled code are shared. The worker ends when its input ends.
/// </summary>
public static class QaWorker
{
    /// <summary>What a worker answers for an attempt that threw instead of returning, as the runtime's own exit for an unhandled exception.</summary>
    public const int UnhandledExceptionExit = 134;

    /// <summary>Where the program's assembly lies as a file beside the executable (absent in a single-file bundle).</summary>
    internal static readonly string ProgramAssemblyPath = Path.Combine(AppContext.BaseDirectory, typeof(QaWorker).Assembly.GetName().Name + ".dll");

    /// <summary>The program's assembly as a file a load context can load again; null in a single-file bundle,
    /// where the assemblies live inside the executable.</summary>
    internal static string? ProgramAssemblyFile => File.Exists(ProgramAssemblyPath) ? ProgramAssemblyPath : null;

    public static int Serve(TextReader requests, TextWriter answers)
    {
        var program = ProgramAssemblyFile ?? throw new InvalidOperationException("a QA worker needs the program's assemblies as files");
        while (requests.ReadLine() is { } line)
        {
            if (line.Length == 0)
            {
                continue;
            }

            string[] args;
            try
            {
                args = JsonNode.Parse(line)!.AsArray().Select(a => a!.GetValue<string>()).ToArray();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException)
            {
                Answer(answers, ExitCodes.BadInput, $"throttle: a QA worker cannot read the request '{line}'.");
                continue;
            }

            var (exit, errors) = PlayOne(program, args);
            Answer(answers, exit, errors);
        }

        return 0;
    }

    /// <summary>Runs the program's entry point with <paramref name="args"/> in a fresh load context; its console output is captured.</summary>
    private static (int Exit, string Errors) PlayOne(string program, string[] args)
    {
        var output = Console.Out;
        var error = Console.Error;
        var captured = new StringWriter();
        var context = new AttemptLoadContext(program);
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Synchronized(captured));
        int exit;
        try
        {
            var entry = context.LoadFromAssemblyPath(program).EntryPoint
                ?? throw new InvalidOperationException($"{program} has no entry point.");
            exit = entry.Invoke(null, [args]) is int code ? code : 0;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            captured.WriteLine("Unhandled exception. " + e.InnerException);
            exit = UnhandledExceptionExit;
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
        }

        return (exit, captured.ToString());
    }

    private static void Answer(TextWriter answers, int exit, string errors)
    {
        answers.WriteLine(new JsonObject { ["exit"] = exit, ["errors"] = errors }.ToJsonString());
        answers.Flush();
    }

    /// <summary>
    /// Loads the program and everything it brings (not the framework) afresh. Not collectible: the game runs
    /// markedly slower from a collectible context; what an ended attempt's context keeps (some 40 MB) is
    /// bounded by the QA run, which replaces a worker after its share of attempts.
    /// </summary>
    private sealed class AttemptLoadContext(string program) : AssemblyLoadContext("qa-attempt", isCollectible: false)
    {
        private readonly AssemblyDependencyResolver resolver = new(program);

        protected override Assembly? Load(AssemblyName name) =>
            resolver.ResolveAssemblyToPath(name) is { } path ? LoadFromAssemblyPath(path) : null;

        protected override IntPtr LoadUnmanagedDll(string unmanagedDllName) =>
            resolver.ResolveUnmanagedDllToPath(unmanagedDllName) is { } path ? LoadUnmanagedDllFromPath(path) : IntPtr.Zero;
    }
}

/// <summary>The QA run's side of one worker process: hands it attempts and reads its answers.</summary>
internal sealed class QaWorkerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder errors = new();

    private QaWorkerProcess(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
    }

    /// <summary>Attempts this worker has played.</summary>
    public int Played { get; private set; }

    public static QaWorkerProcess Start()
    {
        var start = QaRun.SelfStart(["--qa-worker"]);
        start.RedirectStandardInput = true;
        start.StandardOutputEncoding = Encoding.UTF8;
        start.StandardInputEncoding = new UTF8Encoding(false);
        return new QaWorkerProcess(Process.Start(start) ?? throw new InvalidOperationException("could not start a QA worker"));
    }

    /// <summary>
    /// Plays one attempt: its exit code and what it wrote to standard error; or, when the worker died or did not
    /// answer within <paramref name="limit"/> (it is then ended), null and what the worker wrote.
    /// </summary>
    public (int Exit, string Errors)? Play(IReadOnlyList<string> args, TimeSpan limit, out string workerErrors)
    {
        workerErrors = "";
        Played++;
        try
        {
            process.StandardInput.WriteLine(new JsonArray(args.Select(a => (JsonNode)a).ToArray()).ToJsonString());
            process.StandardInput.Flush();
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < limit)
            {
                var answer = process.StandardOutput.ReadLineAsync();
                if (!answer.Wait(limit - deadline.Elapsed) || answer.Result is not { } line)
                {
                    break;
                }

                // Anything else on the worker's output is not an answer.
                if (line.StartsWith("{\"exit\":", StringComparison.Ordinal) && JsonNode.Parse(line) is JsonObject reply)
                {
                    return (reply["exit"]!.GetValue<int>(), reply["errors"]?.GetValue<string>() ?? "");
                }
            }
        }
        catch (Exception e) when (e is IOException or AggregateException or System.Text.Json.JsonException or InvalidOperationException or ArgumentOutOfRangeException)
        {
        }

        End();
        lock (errors)
        {
            workerErrors = errors.ToString();
        }

        return null;
    }

    /// <summary>The worker's exit code once it has ended, else -1.</summary>
    public int ExitCode => process.HasExited ? process.ExitCode : -1;

    private void End()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                End();
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            End();
        }

        process.Dispose();
    }
}
