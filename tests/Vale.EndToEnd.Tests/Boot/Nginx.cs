/*
 * Runs a private nginx process that serves one folder on loopback. The constructor writes the
 * configuration, starts the process and returns only when the port accepts a connection, so Url
 * can be used at once. Callers should check Binary first, because the constructor needs it to be
 * non-null. Dispose kills the process but leaves the work folder to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vale.EndToEnd.Tests.Boot;

/// <summary>nginx serving a release folder on a loopback port, from a generated configuration in a temporary folder.</summary>
public sealed class Nginx : IDisposable
{
    public const string InstallHint = "nginx is not installed (apt-get install -y nginx)";
    readonly Process _p;
    readonly string _dir;
    public string Url { get; }

    /// <summary>
    /// Takes the first of these fixed paths that exists, without searching PATH; null means not
    /// installed.
    /// </summary>
    public static string? Binary =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public Nginx(string root, string workDir)
    {
        _dir = workDir;
        Directory.CreateDirectory(_dir + "/logs");
        // Chosen before the configuration is written, because the listen line contains the number.
        int port = FreePort();
        // Staying in the foreground without a master process makes _p the server itself, so
        // killing it ends the serving. The temporary paths lie in the work folder, so nginx needs
        // no system folders for them.
        File.WriteAllText(_dir + "/nginx.conf", $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_dir}}/nginx.pid;
            error_log {{_dir}}/logs/error.log warn;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{_dir}}/body;
              proxy_temp_path {{_dir}}/proxy;
              fastcgi_temp_path {{_dir}}/fastcgi;
              uwsgi_temp_path {{_dir}}/uwsgi;
              scgi_temp_path {{_dir}}/scgi;
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location / { try_files $uri =404; }
              }
            }
            """);
        _p = Process.Start(new ProcessStartInfo(Binary!, ["-p", _dir, "-c", _dir + "/nginx.conf"])
        { UseShellExecute = false, RedirectStandardError = true })!;
        Url = $"http://127.0.0.1:{port}";
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            // A process that has ended, for example over a refused configuration, is reported with
            // its own error text without waiting out the ten seconds.
            if (_p.HasExited) throw new InvalidOperationException("nginx did not start: " + _p.StandardError.ReadToEnd());
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return; }
            catch (SocketException) { Thread.Sleep(20); }
        }
        throw new TimeoutException("nginx did not listen");
    }

    /// <summary>nginx cannot be told to take any port, so ask the system for a free one first.</summary>
    static int FreePort()
    {
        // Port 0 lets the system choose; stopping the listener frees the number for nginx.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try { if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(5000); } } catch { }
        _p.Dispose();
    }
}
