/*
 * Turns the raw argument list into one typed object in a single left-to-right pass. Parse fills
 * the properties of the known switches and collects colon-style settings in a dictionary, leaving
 * it to the caller to act on either. Two local functions take and check the value that follows a
 * switch, moving the loop's index as they do. The first bad argument ends the pass with a
 * FormatException, so a caller never gets a half-filled object. When an option is repeated, the
 * later one wins.
 */
using System.Globalization;

namespace Lumetta.Infra;

/// <summary>The program's command line: its own switches and "--Section:Key=value" settings.</summary>
public sealed class CommandLineOptions
{
    public const string Usage = """
        Usage: Lumetta [options]
          --data-dir DIR          folder for the user data, preferences and caches
          --headless              run without a window (the frame loop runs in real time)
          --exit-after SECONDS    quit cleanly after that many seconds
          --log-file FILE         also write every log line to FILE
          --language CODE         interface language (en, es, pt)
          --screenshot FILE       save a picture of the window to FILE (see --screenshot-after)
          --screenshot-after S    when to take that picture, in seconds (default 3)
          --test-loop N           run device test scenario N (1 boot time, 2 and 3 frame counts, 4 splash, 5 walk-through)
          --test-results FILE     write the test scenario's results to FILE; the program quits when it completes
          --open-link URL         play the video of a shared link (handed to the program running on the data folder, if any)
          --open-notification JSON  open a notification ({"body": ..., "additionalData": {"video_id_en": ...}}), as --open-link
          --report-first-frame    print "first frame presented" on the standard output once the window shows its first frame
          --Section:Key=value     any setting, e.g. --Reachability:Endpoint=http://127.0.0.1:8080/generate_204
        """;

    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    public double? ExitAfterSeconds { get; private set; }
    public string? LogFile { get; private set; }
    public string? Language { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// The usage text states this default too, so change both together.
    /// </summary>
    public double ScreenshotAfterSeconds { get; private set; } = 3;
    public int? TestLoopScenario { get; private set; }
    public string? TestResultsFile { get; private set; }
    public bool ReportFirstFrame { get; private set; }
    public bool ShowHelp { get; private set; }
    public string? OpenLink { get; private set; }
    public string? OpenNotification { get; private set; }
    /// <summary>
    /// Keys ignore case, so "--links:domain=a" followed by "--Links:Domain=b" leaves one entry with
    /// the value "b".
    /// </summary>
    public Dictionary<string, string?> Settings { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                // A following argument that starts with "--" counts as a missing value, so
                // "--data-dir --headless" fails instead of naming a folder "--headless". A single
                // dash passes here.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value.");
                // Advances the loop's own index, so the loop goes on after the value and does not
                // read it as an option.
                return args[++i];
            }
            double Seconds()
            {
                var text = Value();
                // The invariant culture makes "2.5" mean the same on every machine, while "2,5" is
                // rejected. "NaN" parses and is not below zero, so only the finite check stops it;
                // zero is accepted.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
                    throw new FormatException($"{arg} needs a number of seconds, not \"{text}\".");
                return s;
            }
            switch (arg)
            {
                case "--data-dir": options.DataDir = Value(); break;
                case "--headless": options.Headless = true; break;
                case "--exit-after": options.ExitAfterSeconds = Seconds(); break;
                case "--log-file": options.LogFile = Value(); break;
                case "--language": options.Language = Value(); break;
                case "--screenshot": options.ScreenshotFile = Value(); break;
                case "--screenshot-after": options.ScreenshotAfterSeconds = Seconds(); break;
                case "--test-loop":
                    var scenario = Value();
                    // With NumberStyles.None only plain digits pass: "+1", "-1" and " 1" fail, as
                    // does a number too big for an int. The second test turns away 0. No upper
                    // limit is checked here.
                    if (!int.TryParse(scenario, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new FormatException($"--test-loop needs a scenario number (1 or more), not \"{scenario}\".");
                    options.TestLoopScenario = n;
                    break;
                case "--test-results": options.TestResultsFile = Value(); break;
                case "--open-link": options.OpenLink = Value(); break;
                case "--open-notification": options.OpenNotification = Value(); break;
                case "--report-first-frame": options.ReportFirstFrame = true; break;
                // Parsing goes on after this, so a bad argument later in the list still throws.
                case "--help" or "-h": options.ShowHelp = true; break;
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Contains(':') && arg.Contains('='))
                    {
                        // Splits at the first "=", so the value may hold more of them: "--A:B=x=y"
                        // stores "x=y" under "A:B", and "--A:B=" stores an empty string.
                        var eq = arg.IndexOf('=');
                        options.Settings[arg[2..eq]] = arg[(eq + 1)..];
                        break;
                    }
                    throw new FormatException($"Unknown option \"{arg}\".");
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (options.TestResultsFile is not null && options.TestLoopScenario is null)
            throw new FormatException("--test-results needs --test-loop.");
        return options;
    }
}
