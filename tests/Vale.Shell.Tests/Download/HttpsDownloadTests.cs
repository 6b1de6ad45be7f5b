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
    readonly string root = Path.Combine(Path.GetTempPath(), "vale-tls-" + Guid.NewGuid().ToString("N"));
    X509Certificate2 cert = null!;
    ContentServer server = null!;
    HttpClient? original;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(root, "release"));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        server = await ContentServer.StartAsync(Path.Combine(root, "release"), certificate: cert);
        Vale.Engine.Log.Console = false;
        HttpDownload.Install.ExitAllThread();
        HttpDownload.Install.ClearFailures();
        original = HttpDownload.Http;
    }

    public async Task DisposeAsync()
    {
        HttpDownload.Install.ExitAllThread();
        HttpDownload.Install.ClearFailures();
        HttpDownload.Http = original!;
        await server.DisposeAsync();
        cert.Dispose();
        Directory.Delete(root, true);
    }

    (DownloadFile File, bool Completed) Fetch(string local, long size)
    {
        bool completed = false, failed = false;
        var f = HttpDownload.Install.Add(server.Url + "1001.zip", local, size, _ => completed = true, _ => failed = true);
        DownloadFixture.PumpUntil(() => completed || failed);
        HttpDownload.Install.ExitAllThread();
        return (f, completed);
    }

    [Fact]
    public void Resumes_over_tls_with_a_trusted_certificate_and_refuses_an_untrusted_one()
    {
        var bytes = new byte[500_000];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(root, "release", "1001.zip"), bytes);
        string local = Path.Combine(root, "data", "1001.zip");
        Assert.StartsWith("https://", server.Url);

        // The system does not trust the test certificate: a reported failure, nothing written.
        var refused = Fetch(local, bytes.Length);
        Assert.False(refused.Completed);
        Assert.True(refused.File.IsFailed);
        Assert.False(File.Exists(local) && new FileInfo(local).Length > 0);

        HttpDownload.Http = HttpDownload.CreateClient(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, c, _, _) => c != null && c.GetCertHashString() == cert.GetCertHashString(),
            },
        });
        server.Faults.DropAfterBytes = 200_000;
        server.Faults.Count = 1;
        Assert.False(Fetch(local, bytes.Length).Completed);
        long kept = new FileInfo(local).Length;
        Assert.InRange(kept, 1, 200_000);

        var done = Fetch(local, bytes.Length);
        Assert.True(done.Completed);
        Assert.Equal(bytes, File.ReadAllBytes(local));
        Assert.Equal($"bytes={kept}-499999", server.Requests[^1].Range);
    }
}
