using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// The local content store: where fetched files live, stored copy or web, dates as text, XML files.
public partial class APIRuntimeManager
{
    public const string DraftPrefix = "draft_";

    static readonly UnicodeEncoding Utf16NoBom = new(bigEndian: false, byteOrderMark: false);
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Path of the stored copy of <paramref name="filename"/> (an address or a bare name), or the
    /// name unchanged for streamed files. Null when the address yields no safe file name.
    /// </summary>
    public static string? GetLocalContentPath(string filename, ContentStorageMethod method, ContentStorageType type)
    {
        ArgumentNullException.ThrowIfNull(filename);
        var force = AppManager?.PreDownloader?.ForcePermanantCache == true;
        if (!force && method == ContentStorageMethod.Stream) return filename;
        var name = StoredFileName(filename);
        if (name is null)
        {
            Log.Error("Refused to store a file outside its folder: " + filename);
            return null;
        }
        var root = force || method == ContentStorageMethod.StorePerminant ? DataPaths.PersistentDataPath : DataPaths.CachePath;
        return Path.Combine(root, type.ToString(), name);
    }

    /// <summary>
    /// The name a stored copy keeps: the last segment of the address's path with percent-escapes
    /// decoded (the query dropped), or of a bare name. Null for a name that would leave its folder
    /// or name none: empty, ".", "..", rooted or holding a NUL.
    /// </summary>
    internal static string? StoredFileName(string filename)
    {
        var path = filename;
        if (IsWebAddress(filename))
        {
            path = Uri.TryCreate(filename, UriKind.Absolute, out var uri) ? uri.AbsolutePath : CutQuery(filename);
            path = Uri.UnescapeDataString(path);
        }
        var cut = path.LastIndexOfAny(['/', '\\']);
        var name = cut >= 0 ? path[(cut + 1)..] : path;
        if (name.Length == 0 || name is "." or ".." || name.Contains('\0') || Path.IsPathRooted(name)) return null;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        return name;
    }

    internal static bool IsWebAddress(string? url) =>
        url is not null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !uri.IsFile;

    /// <summary>
    /// True for an address content may name for a file: http or https only. Anything else (a
    /// file:// address, a bare path) would have the app read its own disk for the content.
    /// </summary>
    static bool CheckContentAddress(string url)
    {
        if (IsWebAddress(url)) return true;
        Log.Error("Refused media address '" + Log.Shorten(url, 300) + "': only http and https addresses are fetched");
        return false;
    }

    internal static string CutQuery(string url)
    {
        var q = url.IndexOf('?');
        return q >= 0 ? url[..q] : url;
    }

    /// <summary>
    /// A current stored copy, or the web address. <paramref name="save"/> (set by the caller) is
    /// cleared whenever the answer is a stored copy or the file must not be stored.
    /// </summary>
    public static string SolveWebLocalContentPath(string url, DateTime lastUpdate, ContentStorageMethod method, ContentStorageType type, ref bool save)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!CheckContentAddress(url))
        {
            save = false;
            return "";
        }
        if (method == ContentStorageMethod.Stream)
        {
            save = false;
            return url;
        }
        var web = CutQuery(url);
        var local = GetLocalContentPath(web, method, type);
        if (local is null)
        {
            save = false;
            return web;
        }
        if (!File.Exists(local)) return web;
        // Compared as they stand: the file time is the device's local time.
        if (File.GetLastWriteTime(local) > lastUpdate)
        {
            save = false;
            return local;
        }
        var reach = AppPlatform.Current.Network();
        if (reach is NetworkReachability.NotReachable or NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            // A stale copy beats spending mobile data.
            save = false;
            return local;
        }
        return web;
    }

    /// <summary>An address to load from: the web address, or the stored copy as a file:// address.</summary>
    public static string ResolveLocalOrWebUrl(string url, DateTime lastUpdate, ContentStorageType type, ContentStorageMethod method)
    {
        var save = true;
        var answer = SolveWebLocalContentPath(url, lastUpdate, method, type, ref save);
        if (answer.Length == 0) return "";
        return IsWebAddress(answer) ? answer : "file://" + answer;
    }

    /// <summary>Writes <paramref name="bytes"/> as the stored copy of <paramref name="url"/>, atomically. False when the address yields no safe name.</summary>
    public static bool SaveLocalStorage(string url, byte[] bytes, ContentStorageMethod method, ContentStorageType type)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(bytes);
        CheckGenLocalDirectories(type);
        var name = url;
        if (IsWebAddress(url))
        {
            name = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath) : Uri.UnescapeDataString(CutQuery(url));
        }
        Log.Info("SAVE TO LOCAL GIVEs: " + name);
        var path = GetLocalContentPath(url, method, type);
        if (path is null) return false;
        if (method == ContentStorageMethod.Stream && path == url) return false;
        AtomicFile.WriteAllBytes(path, bytes);
        return true;
    }

    public static void CheckGenLocalDirectories(ContentStorageType type)
    {
        foreach (var root in new[] { DataPaths.CachePath, DataPaths.PersistentDataPath })
        {
            var dir = Path.Combine(root, type.ToString());
            if (Directory.Exists(dir)) continue;
            Directory.CreateDirectory(dir);
            Log.Info("create dir: " + dir);
        }
    }

    public static byte[] LocalFileLoad(string path)
    {
        Log.Info("Load Local: " + path);
        return File.ReadAllBytes(path);
    }

    public static bool DeleteLocalStorage(string path)
    {
        Log.Info("Attempt remove content: " + path);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Draft and published editions of a document never share a file.</summary>
    public static string SanitiseJsonVersion(string filename) => APIWorkspace.IsDraftMode ? DraftPrefix + filename : filename;

    public static byte[] JsonStringToBytes(string text) => Utf16NoBom.GetBytes(text);

    public static string BytesToJsonString(byte[] bytes)
    {
        // A copy written by another tool may carry a byte-order mark; the text must not.
        var start = bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE ? 2 : 0;
        return Utf16NoBom.GetString(bytes, start, bytes.Length - start);
    }

    // ---- dates ----

    public static string DateNowToString() => DateToString(DateTime.Now);

    public static string DateToString(DateTime date) => date.ToString("O", CultureInfo.InvariantCulture);

    public static string DateNowPlusDaysString(int days) => DateToString(DateTime.Now.AddDays(days));

    /// <summary>Reads a date written with <see cref="DateToString"/>; any other form throws <see cref="FormatException"/>.</summary>
    public static DateTime StringToDate(string text) =>
        DateTime.ParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    /// <summary>Whole days from today to the end date; 0 on the end date and after it.</summary>
    public static int DaysRemaining(string end) => DaysRemaining(end, DateTime.Today);

    public static int DaysRemaining(string end, DateTime today)
    {
        var endDay = StringToDate(end).Date;
        var day = today.Date;
        return day > endDay ? 0 : (endDay - day).Days;
    }

    // ---- XML files ----

    public static void SerializeObject<T>(string path, T value)
    {
        var serializer = new XmlSerializer(typeof(T));
        AtomicFile.Write(path, stream =>
        {
            using var writer = XmlWriter.Create(stream, new XmlWriterSettings { Encoding = Utf8NoBom, Indent = true, CloseOutput = false });
            serializer.Serialize(writer, value);
        });
        Log.Info("SAVED XML DATA");
    }

    public static T? DeserializeFile<T>(string path) where T : class
    {
        if (!File.Exists(path))
        {
            Log.Error("error:File Does Not Exist");
            return null;
        }
        try
        {
            return DeserializeBytes<T>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public static T? DeserializeBytes<T>(byte[] bytes) where T : class
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Deserialize<T>(XmlReader.Create(stream, SafeXml));
    }

    public static T? DeserializeText<T>(string text) where T : class =>
        Deserialize<T>(XmlReader.Create(new StringReader(text), SafeXml));

    // No DTDs and no external resolution: a stored file must not pull in other files.
    static readonly XmlReaderSettings SafeXml = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    static T? Deserialize<T>(XmlReader reader) where T : class
    {
        using (reader)
        {
            try
            {
                return new XmlSerializer(typeof(T)).Deserialize(reader) as T;
            }
            catch (Exception e) when (e is InvalidOperationException or XmlException)
            {
                Log.Error(e.InnerException?.Message ?? e.Message);
                return null;
            }
        }
    }

    /// <summary>A decimal number in the device's culture; false (and -1) for empty or other text.</summary>
    public static bool GetFloatFromString(string? text, out float number)
    {
        number = -1;
        if (string.IsNullOrEmpty(text)) return false;
        if (!float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var value)) return false;
        number = value;
        return true;
    }
}
