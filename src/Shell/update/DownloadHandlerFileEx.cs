using System.Globalization;
using Engine;
using Engine.Web;

namespace Korin;

/// <summary>
/// Writes a download straight into a file and resumes a cut-off one: <see cref="SetWebRequest"/> asks for the
/// bytes after those already on disk. The file is opened and closed per chunk, so whatever arrived survives a
/// stop of the application. Reports stage-1 progress messages, at most one per 0.1 s of engine time.
/// </summary>
public class DownloadHandlerFileEx : ScriptedDownloadHandler
{
    public const int ReceiveBufferSize = 1024 * 1024;
    const float SampleSeconds = 0.1f;

    public string target_file;
    public WebRequest? web_request;
    public ulong local_file_size;
    public ulong total_file_size;
    public ulong cur_file_size;
    public float last_time;
    public float last_file_size;
    public float download_speed;
    public Action<string>? progress_info_callback;

    public DownloadHandlerFileEx(string path, Action<string>? cb) : base(ReceiveBufferSize)
    {
        target_file = path ?? throw new ArgumentNullException(nameof(path));
        progress_info_callback = cb;
    }

    public string FileName => Path.GetFileName(target_file);
    public ulong FileSize => total_file_size;
    public float DownloadProgress => GetProgress();
    public float Speed => Truncate2(download_speed * 0.0009765625f);

    /// <summary>Binds the request and asks it for the bytes after those already in the target file.</summary>
    public void SetWebRequest(WebRequest req)
    {
        web_request = req;
        var info = new FileInfo(target_file);
        if (info.Exists) local_file_size = (ulong)info.Length;
        cur_file_size = local_file_size;
        req.SetRequestHeader("Range", "bytes=" + local_file_size.ToString(CultureInfo.InvariantCulture) + "-");
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "file:{0} set_range:{1}", target_file, local_file_size));
    }

    protected override byte[]? GetData() => null;
    protected override string? GetText() => null;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength == 0) return false;
        if (web_request != null && web_request.responseCode != 206 && web_request.responseCode != 200)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "http response code:{0} data_len:{1}", web_request.responseCode, dataLength));
            return false;
        }
        using (var fs = new FileStream(target_file, cur_file_size != 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1))
        {
            fs.Write(data, 0, dataLength);
            cur_file_size += (ulong)dataLength;
            float now = EngineTime.time;
            float elapsed = now - last_time;
            if (elapsed >= SampleSeconds || cur_file_size >= total_file_size)
            {
                download_speed = (cur_file_size - last_file_size) / Math.Max(elapsed, SampleSeconds);
                last_time = now;
                last_file_size = cur_file_size;
                SendProgress();
            }
            fs.Flush();
        }
        return true;
    }

    protected override void ReceiveContentLengthHeader(ulong content_length)
    {
        ulong length = content_length;
        var header = web_request?.GetResponseHeader("Content-Length") ?? "";
        if (header.Length > 0)
        {
            try { length = ulong.Parse(header, NumberStyles.Integer, CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                EngineLog.Info("parse content_length failed str:" + header + "," + e.Message);
                length = content_length;
            }
        }
        total_file_size = length + local_file_size;
        last_time = EngineTime.time;
        last_file_size = cur_file_size;
        SendProgress();
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "file:{0} total filesize:{1} last_file_size:{2} content_length:{3}",
            target_file, total_file_size, last_file_size, content_length));
    }

    protected override void CompleteContent()
    {
        download_speed = 0;
        progress_info_callback = null;
        base.CompleteContent();
    }

    protected override float GetProgress() => total_file_size == 0 ? 0f : (float)cur_file_size / total_file_size;

    void SendProgress()
    {
        var cb = progress_info_callback;
        if (cb == null) return;
        cb(ProgressMessage.DownloadMessage(FileName, total_file_size, (int)(GetProgress() * 100), Speed));
    }

    static float Truncate2(float v) => (int)(v * 100) / 100f;
}

/// <summary>
/// The certificate check of every updater request: a server certificate is accepted only when it passes the
/// platform's standard validation. <see cref="PUB_KEY"/> is kept for the scripts and takes no part in it.
/// </summary>
public class CustomCertificateHandler : CertificateHandler
{
    public static string PUB_KEY = "";

    public static void SetPubKey(string key) => PUB_KEY = key ?? "";

    protected override bool ValidateCertificate(byte[] certificateData) => PassedPlatformValidation;
}
