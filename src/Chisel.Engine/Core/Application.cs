namespace Chisel.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>How the screen is turned.</summary>
public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>Application services: frame rate, quit, URLs, reachability, device id.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means as fast as the host likes.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool isPlaying => true;
    public static bool QuitRequested { get; private set; }
    public static event System.Action? Quitting;

    /// <summary>The host (window or tests) sets this; the desktop checks for a network interface.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>URLs opened so far (the desktop host also hands them to the system browser).</summary>
    public static List<string> OpenedUrls { get; } = new();
    public static Action<string>? UrlOpener { get; set; }

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Opens an absolute http or https URL; anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open URL \"{url}\": only absolute http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        try { UrlOpener?.Invoke(uri.AbsoluteUri); }
        catch (Exception ex) { Log.Warning($"Could not open URL: {ex.Message}"); }
        return true;
    }

    private static (string path, string id)? _deviceId;

    /// <summary>
    /// A stable id for this device, kept in its own file in the data folder so that clearing preferences
    /// keeps the account. Made when the file is missing. A file that is damaged (not an id, cut short)
    /// or cannot be read is left alone: one error names it, and the id is empty for the session, so the
    /// login fails and the game plays offline instead of moving the player to a new, empty account.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            string path = System.IO.Path.Combine(DataFolder.Unchecked, "device-id");
            if (_deviceId is { } known && known.path == path) return known.id;
            string id = ReadOrMakeDeviceId(path);
            _deviceId = (path, id);
            return id;
        }
    }

    private static string ReadOrMakeDeviceId(string path)
    {
        try
        {
            if (System.IO.File.Exists(path) || Directory.Exists(path))
            {
                var text = System.IO.File.ReadAllText(path).Trim();
                if (IsDeviceId(text)) return text;
                Log.Error($"The device id file \"{path}\" is damaged (it does not hold a whole device id). It is left as it is; this session plays offline. Restore the file, or remove it to start a new account.");
                return "";
            }
            var id = Guid.NewGuid().ToString("N");
            _ = DataFolder.Path;
            var tmp = path + ".tmp";
            System.IO.File.WriteAllText(tmp, id);
            System.IO.File.Move(tmp, path, false);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The device id file \"{path}\" cannot be read or made ({ex.Message.TrimEnd('.')}). This session plays offline.");
            return "";
        }
    }

    /// <summary>The form the game writes: 32 hexadecimal digits (a dashed form is read too).</summary>
    private static bool IsDeviceId(string text) =>
        Guid.TryParseExact(text, "N", out _) || Guid.TryParseExact(text, "D", out _);

    internal static void Reset()
    {
        _deviceId = null;
        targetFrameRate = -1;
        QuitRequested = false;
        Quitting = null;
        internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        OpenedUrls.Clear();
        UrlOpener = null;
    }
}

/// <summary>Screen size in pixels, its density and the safe area. The host sets them; tests too.</summary>
public static class Screen
{
    public static int width { get; set; } = 540;
    public static int height { get; set; } = 960;
    public static float dpi { get; set; } = 96f;
    private static Rect? _safeArea;
    public static Rect safeArea { get => _safeArea ?? new Rect(0, 0, width, height); set => _safeArea = value; }
    public static void ResetSafeArea() => _safeArea = null;

    private static ScreenOrientation? _orientation;
    /// <summary>Portrait when the screen is at least as tall as it is wide, else landscape; settable in tests.</summary>
    public static ScreenOrientation orientation
    {
        get => _orientation ?? (height >= width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft);
        set => _orientation = value;
    }

    /// <summary>Pixels per point against a reference of 160 dpi; fingers' scaled deltas divide by it.</summary>
    public static float ScaleFactor => dpi > 0 ? dpi / 160f : 1f;

    /// <summary>Converts a host position with the origin top-left and y down into engine screen space (origin bottom-left, y up).</summary>
    public static Vector2 FromTopLeft(float x, float yDown) => new(x, height - yDown);
    public static Vector2 ToTopLeft(Vector2 p) => new(p.x, height - p.y);

    internal static void Reset() { width = 540; height = 960; dpi = 96f; _safeArea = null; _orientation = null; }
}
