/*
 * Turns the command line and client.json into one immutable set of options. Parse first walks the
 * arguments, keeping setting values aside by their client.json key, then fixes the data folder,
 * reads client.json from it and merges the two sources into a BuildSettings. The Settings table
 * drives the parsing, the merge and the help text, so a setting added there reaches all three.
 * Refused input is added to the caller's problems list and parsing goes on, so the caller must
 * look at that list before relying on the result.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillbeam.Client.Platform;

/// <summary>
/// The client's settings of the build: from client.json in the data folder, then the command
/// line, which wins. Window-only options (screenshot) are here too.
/// </summary>
public sealed record ClientOptions
{
    public const string SettingsFileName = "client.json";

    public BuildSettings Build { get; init; } = new();
    /// <summary>
    /// Parse makes this an absolute path; it is empty only on an instance built without it.
    /// </summary>
    public string DataFolder { get; init; } = "";
    public bool ShowHelp { get; init; }
    /// <summary>
    /// Null means that no screenshot was asked for.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// HelpText repeats this default as literal text, so change both together.
    /// </summary>
    public int ScreenshotAfterFrames { get; init; } = 90;
    public bool QuitAfterScreenshot { get; init; }

    /// <summary>The embedded server also serves a stand-in Google and Facebook, and the client signs in with them (offline play, tests).</summary>
    public bool StandInSignIn { get; init; }

    /// <summary>Log how long drawing frames takes (for the figures in the benchmarks' results).</summary>
    public bool FrameStats { get; init; }

    /// <summary>Whether tests may drive the client through its standard input (see AutomationChannel).</summary>
    public bool Automation { get; init; }

    /// <summary>The options that set a build setting: name on the command line and key in client.json.</summary>
    public static readonly (string Option, string Key, string Meaning, Func<BuildSettings, string, BuildSettings> Set)[] Settings =
    {
        ("--server", "server", "game server address (http[s]://host:port); none = start the embedded server", (b, v) => b with { ServerUrl = v }),
        ("--site", "site", "site base address for pictures (default: the server's address)", (b, v) => b with { SiteBaseUrl = v }),
        ("--help-url", "helpUrl", "help page address", (b, v) => b with { HelpUrl = v }),
        ("--developer-url", "developerUrl", "developer page address", (b, v) => b with { DeveloperUrl = v }),
        ("--facebook-app-id", "facebookAppId", "Facebook app id", (b, v) => b with { FacebookAppId = v }),
        ("--facebook-auth-url", "facebookAuthUrl", "Facebook authorisation endpoint", (b, v) => b with { FacebookAuthUrl = v }),
        ("--facebook-token-url", "facebookTokenUrl", "Facebook token endpoint", (b, v) => b with { FacebookTokenUrl = v }),
        ("--graph-api-url", "graphApiUrl", "Facebook Graph API base address", (b, v) => b with { GraphApiBaseUrl = v }),
        ("--google-client-id", "googleClientId", "Google web client id", (b, v) => b with { GoogleClientId = v }),
        ("--google-auth-url", "googleAuthUrl", "Google authorisation endpoint", (b, v) => b with { GoogleAuthUrl = v }),
        ("--google-token-url", "googleTokenUrl", "Google token endpoint", (b, v) => b with { GoogleTokenUrl = v }),
        ("--google-client-secret", "googleClientSecret", "Google installed-app client secret, where the provider asks for one", (b, v) => b with { GoogleClientSecret = v }),
    };

    /// <summary>
    /// The Create option makes the platform's application data folder if it is missing, where
    /// GetFolderPath could otherwise return an empty string. The "quillbeam" folder inside it is
    /// only named here, not created.
    /// </summary>
    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "quillbeam");

    /// <summary>Parses the command line; <paramref name="problems"/> collects what was refused.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args, List<string> problems, Func<string>? defaultDataFolder = null)
    {
        // Keyed by the client.json key rather than the option name, so that the merge below can
        // look up both sources with the same key.
        var fromCommandLine = new Dictionary<string, string>(StringComparer.Ordinal);
        string? dataFolder = null;
        var options = new ClientOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument as it stands, even one that begins with dashes, and moves i
            // past it so the loop does not read it again as an option. At the end of the list it
            // records a problem and returns null.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                problems.Add($"{arg} needs a value");
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--data-dir":
                    // A missing value leaves null here, which falls back to the default folder
                    // below.
                    dataFolder = Value();
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Value() };
                    break;
                case "--screenshot-frames":
                    // Zero, negative and unreadable counts are refused and the earlier count
                    // stays, 90 if none was given. With no value at all two problems are recorded,
                    // one by Value and one here.
                    if (int.TryParse(Value(), out var frames) && frames > 0) options = options with { ScreenshotAfterFrames = frames };
                    else problems.Add("--screenshot-frames needs a positive whole number");
                    break;
                case "--quit-after-screenshot":
                    options = options with { QuitAfterScreenshot = true };
                    break;
                case "--frame-stats":
                    options = options with { FrameStats = true };
                    break;
                case "--stand-in-sign-in":
                    options = options with { StandInSignIn = true };
                    break;
                case "--automation":
                    options = options with { Automation = true };
                    break;
                default:
                    var setting = Array.FindIndex(Settings, s => s.Option == arg);
                    if (setting < 0)
                    {
                        // The break leaves the switch, not the loop, so later arguments are still
                        // read. A value that follows an unknown option is then looked at as an
                        // option itself: "--foo bar" records two problems.
                        problems.Add($"unknown option {arg}");
                        break;
                    }
                    var v = Value();
                    // An option given twice keeps its last value.
                    if (v != null) fromCommandLine[Settings[setting].Key] = v;
                    break;
            }
        }

        // The folder has to be settled before client.json is read, because the file lives in it;
        // that is why it can be chosen on the command line but has no key in Settings. The default
        // is worked out only when no folder was given.
        dataFolder = Path.GetFullPath(dataFolder ?? (defaultDataFolder ?? DefaultDataFolder)());
        var build = new BuildSettings();
        var file = ReadSettingsFile(Path.Combine(dataFolder, SettingsFileName), problems);
        foreach (var s in Settings)
        {
            // The command line is asked first and the file only if it has no such key, so
            // "--server A" beats a "server" of B in the file. A setting found in neither keeps its
            // BuildSettings default, the empty string.
            if (fromCommandLine.TryGetValue(s.Key, out var v) || file.TryGetValue(s.Key, out v)) build = s.Set(build, v);
        }
        // Checked after the merge, so addresses from client.json are covered too, though the
        // problem names the command line option. An empty address means not set and passes. A
        // refused one is reported but stays in the build.
        foreach (var (name, url) in new[] { ("--server", build.ServerUrl), ("--site", build.SiteBaseUrl), ("--help-url", build.HelpUrl), ("--developer-url", build.DeveloperUrl) })
        {
            if (url.Length > 0 && !IsWebAddress(url)) problems.Add($"{name} must be an http or https address");
        }
        return options with { Build = build, DataFolder = dataFolder };
    }

    /// <summary>
    /// Needs an absolute address with its scheme: "localhost:8080" is refused, because "localhost"
    /// is then read as the scheme.
    /// </summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// A missing file is normal and gives an empty result without a problem; one that cannot be
    /// read or parsed gives an empty result and a problem.
    /// </summary>
    private static Dictionary<string, string> ReadSettingsFile(string path, List<string> problems)
    {
        // Keys are compared by exact case. One that matches no entry of Settings is kept here but
        // never looked up, so a misspelt key goes unreported.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root)
            {
                problems.Add($"{SettingsFileName} is not a JSON object; ignored");
                return values;
            }
            foreach (var (key, node) in root)
            {
                // A number, a null or a nested object is skipped with a problem, while the other
                // keys still count.
                if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) values[key] = v.GetValue<string>();
                else problems.Add($"{SettingsFileName}: \"{key}\" is not a string; ignored");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"{SettingsFileName} cannot be read ({e.Message}); ignored");
        }
        return values;
    }

    public static string HelpText()
    {
        var options = new List<(string Option, string Meaning)>
        {
            ("--data-dir DIR", "folder of settings.json, client.json and the log (default: the user's config folder)"),
        };
        foreach (var s in Settings) options.Add((s.Option + " VALUE", $"{s.Meaning} (client.json: \"{s.Key}\")"));
        options.Add(("--screenshot PATH", "save a PNG of the window after some frames"));
        options.Add(("--screenshot-frames N", "frames before the screenshot (default 90)"));
        options.Add(("--quit-after-screenshot", "close the window once the screenshot is saved"));
        options.Add(("--frame-stats", "log how long drawing a frame takes, every 300 frames"));
        options.Add(("--stand-in-sign-in", "with the embedded server: Google and Facebook sign-in against a local stand-in provider"));
        options.Add(("--automation", "take test commands on standard input (tap, type, key, dump, shot)"));
        options.Add(("--help", "this text"));
        // One column for the meanings, two spaces past the longest option.
        var column = options.Max(o => o.Option.Length) + 2;
        var lines = new List<string> { "Quillbeam client", "", "usage: quillbeam [options]", "" };
        // The longest option, "--google-client-secret VALUE", has 28 characters, so the column is
        // 30 wide and the meanings line up after the two-space indent.
        lines.AddRange(options.Select(o => "  " + o.Option.PadRight(column) + o.Meaning));
        lines.Add("");
        lines.Add("The command line wins over client.json.");
        return string.Join(Environment.NewLine, lines);
    }
}
