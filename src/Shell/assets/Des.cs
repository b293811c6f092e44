using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Korin;

/// <summary>Thin DES layer; mode and padding numbers are the ones scripts pass (1 CBC, 2 ECB, 4 CFB; 1-5 paddings).</summary>
public class Des
{
    public static byte[]? Encrypt(byte[] data, byte[] key, byte[]? iv, int model, int padding) =>
        Transform(true, data, data.Length, key, iv, model, padding);

    public static byte[]? Decrypt(byte[] encData, byte[] key, byte[]? iv, int model, int padding) =>
        Transform(false, encData, encData.Length, key, iv, model, padding);

    /// <summary>Transforms the first <paramref name="count"/> bytes; set-up errors are raised, transform errors logged.</summary>
    internal static byte[]? Transform(bool encrypt, byte[] data, int count, byte[] key, byte[]? iv, int model, int padding)
    {
        using var des = Create(model, padding);
        var ivOrNone = NeedsIv(model) ? iv : null;
        using var t = encrypt ? des.CreateEncryptor(key, ivOrNone) : des.CreateDecryptor(key, ivOrNone);
        try
        {
            return t.TransformFinalBlock(data, 0, count);
        }
        catch (Exception e)
        {
            EngineLog.Error((encrypt ? "encrypt data failed! " : "decrypt data failed! ") + e.Message);
            return null;
        }
    }

    public static string EncryptString(string data, string key, string iv, int model, int padding)
    {
        var r = Encrypt(Encoding.UTF8.GetBytes(data), Encoding.ASCII.GetBytes(key), IvBytes(iv), model, padding)
            ?? throw new CryptographicException("encrypt data failed");
        return Convert.ToBase64String(r);
    }

    public static string DecryptString(string encData, string key, string iv, int model, int padding)
    {
        var r = Decrypt(Convert.FromBase64String(encData), Encoding.ASCII.GetBytes(key), IvBytes(iv), model, padding)
            ?? throw new CryptographicException("decrypt data failed");
        return Encoding.UTF8.GetString(r);
    }

    static byte[]? IvBytes(string? iv) => iv == null ? null : Encoding.ASCII.GetBytes(iv);

    static bool NeedsIv(int model) => model != (int)CipherMode.ECB;

    static DES Create(int model, int padding)
    {
        if (model < 1 || model > 5) throw new ArgumentOutOfRangeException(nameof(model), model, "cipher mode number must be 1 (CBC), 2 (ECB) or 4 (CFB)");
        if (padding < 1 || padding > 5) throw new ArgumentOutOfRangeException(nameof(padding), padding, "padding number must be 1 to 5");
        var des = DES.Create();
        try
        {
            des.Mode = (CipherMode)model; // OFB and CTS are refused here by the platform
            des.Padding = (PaddingMode)padding;
        }
        catch
        {
            des.Dispose();
            throw;
        }
        return des;
    }
}
