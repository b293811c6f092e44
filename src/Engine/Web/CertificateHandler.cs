using System.Net.Security;

namespace Engine.Web;

/// <summary>
/// Decides whether a server's TLS certificate is accepted. The engine first runs the platform's standard
/// validation (chain to a trusted root, validity period, host name), records its verdict in
/// <see cref="platformErrors"/>, then asks <see cref="ValidateCertificate"/>. Called on a network thread during
/// the handshake, so an override must not touch scene objects or scripts.
/// </summary>
public abstract class CertificateHandler : IDisposable
{
    /// <summary>What the platform's validation found for the certificate being judged.</summary>
    public SslPolicyErrors platformErrors { get; internal set; }

    /// <summary>True when the platform's validation found nothing wrong.</summary>
    protected bool PassedPlatformValidation => platformErrors == SslPolicyErrors.None;

    /// <summary>The server certificate in DER form; returns whether to accept it. By default: the platform's verdict.</summary>
    protected internal virtual bool ValidateCertificate(byte[] certificateData) => PassedPlatformValidation;

    public virtual void Dispose() { }
}
