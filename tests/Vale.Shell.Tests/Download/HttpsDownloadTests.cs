/*
 * Checks the downloader over TLS against a server that uses a certificate made for the test.
 * InitializeAsync creates the certificate, starts the server and remembers the shared
 * HttpDownload.Http, which the test later swaps for a client that accepts this certificate. The
 * single test runs in order: a refused connection, an interrupted download, then a resume.
 * DisposeAsync stops the downloader before it puts the client back and takes the server down.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vale.DevServer.Content;
using W;

namespace Vale.Shell.Tests.Download;

/// <summary>Packages over HTTPS: the same ranged resume through TLS, and an untrusted certificate is a reported failure.</summary>
public sealed class HttpsDownloadTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vale-tls-" + Guid.NewGuid().ToString("N"));
    X509Certificate2 _cert = null!;
    ContentServer _server = null!;
    HttpClient? _original;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "release"));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // The PFX export carries the private key along, so _cert stays usable after key and made
        // are disposed at the end of this method.
        _cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        _server = await ContentServer.StartAsync(Path.Combine(_root, "release"), certificate: _cert);
        Vale.Engine.Log.Console = false;
        HttpDownload.Install.ExitAllThread();
        HttpDownload.Install.ClearFailures();
        // Saved before the test replaces it, because the client is static and other tests use it
        // too.
        _original = HttpDownload.Http;
    }

    public async Task DisposeAsync()
    {
        HttpDownload.Install.ExitAllThread();
        HttpDownload.Install.ClearFailures();
        HttpDownload.Http = _original!;
        await _server.DisposeAsync();
        _cert.Dispose();
        Directory.Delete(_root, true);
    }

    (DownloadFile File, bool Completed) Fetch(string local, long size)
    {
        bool completed = false, failed = false;
        var f = HttpDownload.Install.Add(_server.Url + "1001.zip", local, size, _ => completed = true, _ => failed = true);
        DownloadFixture.PumpUntil(() => completed || failed);
        HttpDownload.Install.ExitAllThread();
        return (f, completed);
    }

    [Fact]
    public void ResumesOverTlsWithATrustedCertificateAndRefusesAnUntrustedOne()
    {
        var bytes = new byte[500_000];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_root, "release", "1001.zip"), bytes);
        // The data folder is not created here, so the downloader has to create it before it can
        // write.
        string local = Path.Combine(_root, "data", "1001.zip");
        Assert.StartsWith("https://", _server.Url);

        // The system does not trust the test certificate: a reported failure, nothing written.
        var refused = Fetch(local, bytes.Length);
        Assert.False(refused.Completed);
        Assert.True(refused.File.IsFailed);
        Assert.False(File.Exists(local) && new FileInfo(local).Length > 0);

        // The callback compares hashes, so it accepts the test's certificate and refuses any
        // other. This client stays in place until DisposeAsync.
        HttpDownload.Http = Vale.Engine.HttpClients.ForDownloads(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, c, _, _) => c != null && c.GetCertHashString() == _cert.GetCertHashString(),
            },
        });
        _server.Faults.DropAfterBytes = 200_000;
        _server.Faults.Count = 1;
        Assert.False(Fetch(local, bytes.Length).Completed);
        long kept = new FileInfo(local).Length;
        // The drop may cost some bytes in transit, so the kept length is measured and not assumed.
        // At least one byte is needed for the next fetch to be a resume.
        Assert.InRange(kept, 1, 200_000);

        var done = Fetch(local, bytes.Length);
        Assert.True(done.Completed);
        Assert.Equal(bytes, File.ReadAllBytes(local));
        // With 200,000 bytes kept this would be bytes=200000-499999, which shows that the last run
        // continued the file and did not start over.
        Assert.Equal($"bytes={kept}-499999", _server.Requests[^1].Range);
    }
}
