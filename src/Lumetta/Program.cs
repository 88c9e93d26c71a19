using System.Collections;
using Lumetta.Composition;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Platform;
using Lumetta.Engine.Raylib;
using Lumetta.Engine.Tasks;
using Lumetta.Infra;
using Lumetta.Infra.Links;
using Lumetta.TestLab;

namespace Lumetta;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before any thread of ours or of the native libraries allocates.
        NativeHeap.ShareArenas();
        JsonReaderWarmUp.Start(Path.Combine(AppContext.BaseDirectory, SettingsSources.ShippedSettingsFileName));
        NativeHeap.ReturnLargeBlocksToTheSystem();
        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(CommandLineOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLineOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    private static int Run(CommandLineOptions options)
    {
        TestLabManager? testLab = null;
        if (options.TestLoopScenario is { } scenario)
        {
            try
            {
                testLab = new TestLabManager(scenario, options.TestResultsFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The test results file {options.TestResultsFile} can't be written: {ex.Message}");
                return 2;
            }
        }

        // One program per data folder: a later start hands its link or notification to the running one and ends.
        var request = InstanceHandOverStart.RequestFrom(options, Console.Error);
        var setup = SetupFrom(options) with
        {
            // The window shows the splash while the demo catalogue and the services finish starting.
            FinishStartInBackground = !options.Headless,
            InboundRequests = request.Kind == InboundRequestKind.Start ? [] : [request],
            ListenForHandOver = true,
        };
        if (InstanceHandOverStart.TryHandOver(HostOptionsFactory.DataDirOf(setup), request, Console.Out, out var accepted))
        {
            testLab?.Dispose();
            return accepted ? 0 : 1;
        }

        try
        {
            using var runtime = LumettaRuntime.Start(setup);
            if (testLab is not null) TestLoopController.AddTo(runtime.Host, testLab);
            if (options.ReportFirstFrame && runtime.Host is RaylibHost shown)
                shown.FirstFramePresented += () => Console.Out.WriteLine(FirstFrameReport);
            runtime.StartFirstScene();
            if (runtime.Host is RaylibHost window && options.ScreenshotFile is { } file)
                window.Tasks.Start(ScreenshotAfter(window, file, options.ScreenshotAfterSeconds), null);
            runtime.Run(options.ExitAfterSeconds);
            return 0;
        }
        catch (RuntimeStartException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        catch (DataFolderInUseException)
        {
            // The lock has said so in the log; the running instance carries on.
            return 0;
        }
        finally
        {
            testLab?.Dispose();
        }
    }

    /// <summary>The line <c>--report-first-frame</c> prints once the window shows its first frame (the benchmarks wait for it).</summary>
    public const string FirstFrameReport = "first frame presented";

    /// <summary>The program's own set-up: the console log, the window unless headless, and the command line's choices.</summary>
    public static RuntimeSetup SetupFrom(CommandLineOptions options) => new()
    {
        DataDir = options.DataDir,
        Language = options.Language,
        Settings = options.Settings,
        LogFile = options.LogFile,
        LogSinks = [new ConsoleLogSink()],
        QuitOnSignals = true,
        CreateHost = options.Headless
            ? hostOptions => HeadlessHost.CreateRealtime(hostOptions, new SystemUrlOpener())
            : hostOptions => new RaylibHost(hostOptions),
    };

    private static IEnumerator ScreenshotAfter(RaylibHost window, string file, double seconds)
    {
        yield return new WaitForSecondsRealtime((float)seconds);
        window.RequestScreenshot(file);
    }
}
