using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// Server certificate checks for the engine's network clients: the platform's standard validation, and for
/// development one extra certificate that may be trusted as a root (a self-signed dev server). Never "trust all".
/// </summary>
public static class CertificateTrust
{
    static X509Certificate2? _trusted;

    /// <summary>Development only: one certificate trusted in addition to the system's roots; none by default.</summary>
    public static X509Certificate2? TrustedCertificate
    {
        get => Volatile.Read(ref _trusted);
        set => Volatile.Write(ref _trusted, value);
    }

    /// <summary>Loads the development certificate from a PEM or DER file; null or empty removes it.</summary>
    public static void TrustCertificateFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) { TrustedCertificate = null; return; }
        if (!File.Exists(path)) throw new FileNotFoundException("certificate file not found", path);
        TrustedCertificate = X509CertificateLoader.LoadCertificateFromFile(path);
    }

    /// <summary>A validation callback that applies the standard rules plus the development certificate, if any.</summary>
    public static bool Validate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        Validate(TrustedCertificate, certificate, errors);

    public static bool Validate(X509Certificate2? trusted, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // Only an unknown root may be forgiven, and only for the one given certificate; a wrong name never is.
        if (trusted == null || certificate == null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        var leaf = certificate as X509Certificate2 ?? new X509Certificate2(certificate);
        if (leaf.RawDataMemory.Span.SequenceEqual(trusted.RawDataMemory.Span))
            return DateTime.Now >= leaf.NotBefore && DateTime.Now <= leaf.NotAfter;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(trusted);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return custom.Build(leaf);
    }
}
