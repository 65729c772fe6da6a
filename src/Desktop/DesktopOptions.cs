/*
 * Turns the command line into one immutable options record, or into a null result with an error
 * text. Parse walks the arguments once from left to right, keeps what it finds in locals and
 * builds the record only after the last argument has passed. The first mistake ends the walk, so a
 * caller gets either a complete record with a null error or no record with a message. Parsing only
 * checks and normalises values: it opens no file, folder or connection.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The program's command line.</summary>
public sealed record DesktopOptions(bool Headless, int? Frames, string? Screenshot, bool Help, bool NoLocalServers = false, string? UpdateBase = null,
    bool SampleUpdate = false, string WxAccount = "desktop", int NetType = 1, string ChannelId = "", string? Gallery = null,
    string? ServersData = null)
{
    /// <summary>
    /// The defaults and limits quoted in this text are written by hand, so a change to Parse's
    /// starting values or checks has to be repeated here.
    /// </summary>
    public const string Usage =
        "usage: TownClient [--headless] [--frames N] [--screenshot FILE] [--no-local-servers] [--update-base URL] [--sample-update]\n" +
        "                  [--wx-account NAME] [--net-type N] [--channel-id ID] [--gallery FOLDER] [--servers-data FOLDER]\n" +
        "  --headless         run without a window\n" +
        "  --frames N         stop after N frames (N >= 1)\n" +
        "  --screenshot FILE  write a PNG of the last frame to FILE\n" +
        "  --no-local-servers start neither the local game server on 127.0.0.1:18090, the web server on 127.0.0.1:18080\n" +
        "                     nor the update server on 127.0.0.1:18081\n" +
        "  --update-base URL  the update server's base (https, or http on this machine) in place of the local one\n" +
        "  --sample-update    the local update server publishes the sample resource version 1007\n" +
        "  --wx-account NAME  the WeChat account the desktop's login answers with (default \"desktop\")\n" +
        "  --net-type N       the network the device reports: 0 none, 1 Wi-Fi (default), 2 a mobile network\n" +
        "  --channel-id ID    the channel id the install package carries (default none)\n" +
        "  --gallery FOLDER   where saved pictures and screenshots go (default the pictures folder + /TownClient)\n" +
        "  --servers-data FOLDER  where the local servers keep their accounts and uploaded maps (\"servers\" beside\n" +
        "                     the program's persistent folder by default)";

    /// <summary>Reads the arguments; on a mistake gives null and says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // These starting values are what an absent option yields. The record's own parameter
        // defaults play no part here, because the final constructor call passes each argument
        // explicitly.
        bool headless = false, help = false, noLocalServers = false, sampleUpdate = false;
        int? frames = null;
        string? screenshot = null, updateBase = null, serversData = null;
        string wxAccount = "desktop", channelId = "";
        string? gallery = null;
        int netType = 1;
        error = null;

        // An option with a value reads it through ++i, so the loop's own i++ then steps past it
        // and the value is not mistaken for an option. The i + 1 >= args.Count tests come first in
        // their conditions and keep the look-ahead inside the list.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--no-local-servers":
                    noLocalServers = true;
                    break;
                case "--sample-update":
                    sampleUpdate = true;
                    break;
                case "--update-base":
                    if (i + 1 >= args.Count || !Uri.TryCreate(args[i + 1], UriKind.Absolute, out var uri)
                        || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--update-base needs an http or https address";
                        return null;
                    }
                    updateBase = args[++i].TrimEnd('/');
                    break;
                case "--wx-account":
                    // A value starting with "--" counts as missing: "--wx-account --headless" is
                    // an error instead of an account called "--headless".
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--wx-account needs a name";
                        return null;
                    }
                    wxAccount = args[++i];
                    break;
                case "--net-type":
                    if (i + 1 >= args.Count || args[i + 1] is not ("0" or "1" or "2"))
                    {
                        error = "--net-type needs 0, 1 or 2";
                        return null;
                    }
                    // The check above admits only one-character strings from "0" to "2", so
                    // subtracting the character '0' gives the number: '2' - '0' is 2.
                    netType = args[++i][0] - '0';
                    break;
                case "--channel-id":
                    // Only the presence of a value is checked, so an empty id is accepted.
                    if (i + 1 >= args.Count) { error = "--channel-id needs an id"; return null; }
                    channelId = args[++i];
                    break;
                case "--gallery":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0) { error = "--gallery needs a folder"; return null; }
                    // A relative folder is resolved against the current directory at this moment,
                    // so a later change of directory does not move it. The increment happens
                    // before GetFullPath can throw, which is why args[i] in the handler is already
                    // the folder and not the option.
                    try { gallery = Path.GetFullPath(args[++i]); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        error = $"--gallery: \"{args[i]}\" is not a usable folder ({e.Message})";
                        return null;
                    }
                    break;
                case "--servers-data":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--servers-data needs a folder";
                        return null;
                    }
                    try { serversData = Path.GetFullPath(args[++i]); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        error = $"--servers-data: \"{args[i]}\" is not a usable folder name ({e.Message})";
                        return null;
                    }
                    break;
                case "--help" or "-h":
                    // Help does not end the walk: a mistake later in the line still gives null and
                    // an error.
                    help = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Count) { error = "--frames needs a number of frames"; return null; }
                    string count = args[++i];
                    // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail. A
                    // number too large for an int fails to parse as well, while "0" parses and is
                    // then refused by n < 1.
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not \"{count}\"";
                        return null;
                    }
                    frames = n;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    try { screenshot = Path.GetFullPath(args[++i]); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        error = $"--screenshot: \"{args[i]}\" is not a usable file name ({e.Message})";
                        return null;
                    }
                    break;
                default:
                    error = $"unknown argument \"{arg}\"";
                    return null;
            }
        }
        // Reached only when no argument was refused, so error is still null. A repeated option has
        // simply overwritten its local, so the last one wins.
        return new DesktopOptions(headless, frames, screenshot, help, noLocalServers, updateBase, sampleUpdate, wxAccount, netType, channelId, gallery,
            serversData);
    }
}
