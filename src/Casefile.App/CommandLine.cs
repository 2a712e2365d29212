/*
 * Turns the argument list into an AppOptions record or one error text, with the other half of the
 * pair null. Parse walks the list once by index: it splits off an inline value, refuses a repeated
 * name, then lets the switch validate the option and copy the record with one property changed.
 * The first bad argument ends the parse, so --help followed by a mistake still gives the error.
 * Rules between options wait until the loop is done, which makes them independent of the order
 * given.
 */
using System.Globalization;

namespace Casefile.App;

/// <summary>Parses the command line. Options take their value as the next argument or after "=".</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option needs an entry in both. The
    /// indentation of the closing quotes is cut from the lines.
    /// </summary>
    public const string Usage = """
        Usage: Casefile [options]

          (no options)       open the game window
          --headless         run without a window
          --data-dir DIR     keep the player's files in DIR (default: $XDG_DATA_HOME/casefile)
          --server URL       game server address: an https URL, or plain http on a loopback
                             host (127.0.0.1, ::1, localhost)
          --smoke            start, wait for the first view, print the result and exit
          --timeout SECONDS  bound of the run (for --smoke: default 60)
          --stage-times      with --smoke: print how long each stage of the start took
          --screenshot FILE  save a picture of the first view to FILE (not with --headless)
          --gallery          show the gallery of widgets
          --tour DIR         write a screenshot of every screen, in English and Russian, to DIR
                             and exit (not with --headless)
          --opened-by-notification ID
                             start as if the local notification ID had opened the game
          --help             show this text
        """;

    /// <summary>The options, or the error that makes the command line unusable.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new AppOptions();
        // Holds names without their values, so --server=A followed by --server B is a repeat.
        // Names must match in case.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg;
            string? inlineValue = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first "=" only, so later ones stay in the value. For --timeout=30 it
            // sits at index 9, giving --timeout and 30. An index of 2 would leave an empty name,
            // so --=x stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            if (!seen.Add(name))
            {
                return (null, $"{name} is given more than once.");
            }

            // Moves the loop's own index past a value it takes from the next argument: with
            // --timeout 30 at index 0, i becomes 1 and the loop goes on at 2. Call it once per
            // option. An inline value wins even when empty, and only an inline one may begin with
            // two dashes. Null means there was no value, which the callers turn into an error.
            string? TakeValue()
            {
                if (inlineValue is not null)
                {
                    return inlineValue;
                }

                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return args[++i];
                }

                return null;
            }

            // A new option with a value must be listed here as well as in the switch, or its "="
            // form is refused.
            var takesValue = name is "--data-dir" or "--server" or "--timeout" or "--screenshot" or "--opened-by-notification" or "--tour";
            if (!takesValue && inlineValue is not null)
            {
                return (null, $"{name} takes no value.");
            }

            switch (name)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--smoke":
                    options = options with { Smoke = true };
                    break;
                case "--stage-times":
                    options = options with { StageTimes = true };
                    break;
                case "--gallery":
                    options = options with { Gallery = true };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--data-dir":
                    var dir = TakeValue();
                    // Catches a missing value (null), the empty one from --data-dir= and plain
                    // blanks.
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        return (null, "--data-dir needs a folder.");
                    }

                    options = options with { DataDir = dir };
                    break;
                case "--server":
                    var text = TakeValue();
                    if (!TryParseServer(text, out var server))
                    {
                        return (null, $"--server needs an https URL, or plain http on a loopback host (127.0.0.1, ::1, localhost), not \"{text}\".");
                    }

                    options = options with { Server = server };
                    break;
                case "--timeout":
                    var secondsText = TakeValue();
                    // The invariant culture reads 1.5 and 1e3 the same way whatever the system's
                    // language. NaN and infinity are refused, and the range runs from above 0 up
                    // to and including 86400, one day.
                    if (!double.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds <= 0 || seconds > TimeSpan.FromDays(1).TotalSeconds)
                    {
                        return (null, $"--timeout needs a number of seconds above 0, not \"{secondsText}\".");
                    }

                    options = options with { TimeoutSeconds = seconds };
                    break;
                case "--screenshot":
                    var file = TakeValue();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        return (null, "--screenshot needs a file name.");
                    }

                    options = options with { Screenshot = file };
                    break;
                case "--tour":
                    var tour = TakeValue();
                    if (string.IsNullOrWhiteSpace(tour))
                    {
                        return (null, "--tour needs a folder.");
                    }

                    options = options with { Tour = tour };
                    break;
                case "--opened-by-notification":
                    var idText = TakeValue();
                    // NumberStyles.None takes digits only: 0 and 12 pass, while -3, +3, a padded
                    // number or one above 2147483647 fails.
                    if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var notificationId))
                    {
                        return (null, $"--opened-by-notification needs a notification id (a whole number), not \"{idText}\".");
                    }

                    options = options with { OpenedByNotification = notificationId };
                    break;
                // Bare words end here too, such as the second half of a folder name with an
                // unquoted space.
                default:
                    return (null, $"Unknown option \"{arg}\".");
            }
        }

        if (options.Headless && options.Screenshot is not null)
        {
            return (null, "--screenshot needs the game window; it cannot be used with --headless.");
        }

        if (options.StageTimes && !options.Smoke)
        {
            return (null, "--stage-times times a start to its first view; it goes with --smoke.");
        }

        if (options.Headless && options.Tour is not null)
        {
            return (null, "--tour needs the game window; it cannot be used with --headless.");
        }

        return (options, null);
    }

    private static bool TryParseServer(string? text, out Uri? server)
    {
        server = null;
        if (string.IsNullOrWhiteSpace(text)
            || !Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host)
            || !string.IsNullOrEmpty(uri.UserInfo)
            || !Casefile.Game.Core.HostPolicy.IsAcceptableHost(text))
        {
            // Plain http only for a server on this machine; anything else must be https.
            return false;
        }

        server = uri;
        return true;
    }
}
