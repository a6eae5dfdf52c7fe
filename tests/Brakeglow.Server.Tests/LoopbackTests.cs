using System.Net;
using System.Net.Sockets;

namespace Brakeglow.Server.Tests;

/// <summary>The server listens on this machine only, whatever its command line, environment or files say.</summary>
public class LoopbackTests
{
    [Theory]
    [InlineData("http://evil@127.0.0.1:5000")]
    [InlineData("http://user:password@localhost:5000")]
    [InlineData("http://*:5000")]
    [InlineData("http://+:5000")]
    [InlineData("http://0.0.0.0:5000")]
    [InlineData("http://[::]:5000")]
    [InlineData("http://127.1:5000")]
    [InlineData("http://0x7f000001:5000")]
    [InlineData("http://2130706433:5000")]
    [InlineData("http://[::ffff:127.0.0.1]:5000")]
    [InlineData("http://127.0.0.1.example.com:5000")]
    [InlineData("http://localhost.:5000")]
    [InlineData("http://192.168.1.2:5000")]
    [InlineData("http://127.0.0.1:5000/v1")]
    [InlineData("http://127.0.0.1:5000/?a=b")]
    [InlineData("http://127.0.0.1:5000/#x")]
    [InlineData("https://127.0.0.1:5000")]
    [InlineData("127.0.0.1:5000")]
    [InlineData("http://localhost:0")]
    [InlineData("http://127.0.0.1:5000;http://0.0.0.0:5001")]
    [InlineData(" ; ")]
    public void Urls_OffLoopbackOrWithMoreThanHostAndPort_AreRefused(string urls)
    {
        Assert.Null(LoopbackUrls.TryParse(urls, out var error));
        Assert.NotEqual("", error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "127.0.0.1", 5080)]
    [InlineData("http://[::1]:5080/", "::1", 5080)]
    [InlineData("http://LOCALHOST:5080", "localhost", 5080)]
    [InlineData("http://127.0.0.1:0", "127.0.0.1", 0)]
    public void LoopbackUrls_AreTakenAsHostAndPort(string urls, string host, int port)
    {
        var endpoints = LoopbackUrls.TryParse(urls, out var error);
        Assert.True(endpoints != null, error);
        Assert.Equal(new LoopbackEndpoint(host, port), Assert.Single(endpoints));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://[::]:5080", false)]
    [InlineData("http://10.1.2.3:5080", false)]
    [InlineData("http://evil@127.0.0.1:5080", false)]
    [InlineData("http://*:5080", false)]
    public void BoundAddressCheck_TakesOnlyLoopback(string address, bool loopback) =>
        Assert.Equal(loopback, LoopbackUrls.IsLoopbackBinding(address));

    [Theory]
    [InlineData("--urls", "http://evil@127.0.0.1:5000")]
    [InlineData("--urls", "http://*:5000")]
    [InlineData("--urls", "http://127.1:5000")]
    public async Task ServeVerb_RefusesTheUrl_WithExitTwo(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, await ServerCommandLine.RunAsync(args, new StringWriter(), error));
        Assert.StartsWith("Brakeglow.Server: ", error.ToString());
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    // Whether something already listens on every interface at this port: then we cannot bind it ourselves.
    private static bool Taken(int port)
    {
        var probe = new TcpListener(IPAddress.Any, port);
        try
        {
            probe.Start();
            return false;
        }
        catch (SocketException) { return true; }
        finally { probe.Stop(); }
    }

    [Fact]
    public void EndpointsFromTheEnvironmentOrAppsettingsFiles_AreNeverBound()
    {
        var dir = ServerFixture.NewDataDirectory();
        var cwd = ServerFixture.NewDataDirectory();
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(cwd);
        try
        {
            var ports = Enumerable.Range(0, 6).Select(_ => FreePort()).ToArray();
            var env = new Dictionary<string, string>
            {
                ["Kestrel__Endpoints__E__Url"] = $"http://0.0.0.0:{ports[0]}",
                ["ASPNETCORE_URLS"] = $"http://0.0.0.0:{ports[1]}",
                ["DOTNET_URLS"] = $"http://0.0.0.0:{ports[2]}",
                ["ASPNETCORE_HTTP_PORTS"] = ports[3].ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["ASPNETCORE_PREFERHOSTINGURLS"] = "true",
            };
            File.WriteAllText(Path.Combine(dir, "appsettings.json"), $"{{\"Kestrel\":{{\"Endpoints\":{{\"F\":{{\"Url\":\"http://0.0.0.0:{ports[4]}\"}}}}}}}}");
            File.WriteAllText(Path.Combine(cwd, "appsettings.json"), $"{{\"urls\":\"http://0.0.0.0:{ports[5]}\",\"preferHostingUrls\":true}}");

            using var server = ServerProcess.Start(dir, env, cwd);

            Assert.All(server.Addresses, a => Assert.True(LoopbackUrls.IsLoopbackBinding(a.ToString()), a.ToString()));
            foreach (var port in ports) Assert.False(Taken(port), $"something listens on every interface at {port}");
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(cwd, true);
        }
    }
}
