/*
 * Starts the embedded server four times on the same content and data folder, each run judged by
 * the port of the one before. The second must reuse the first's port. The third finds that port
 * occupied, so it must move, log a warning and delete the stored manifest. The fourth must stay on
 * the third's port, although the first is free again.
 */
using System.Net;
using System.Net.Sockets;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

[Collection("Engine")]
public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task The_port_of_the_last_run_is_taken_again_and_a_taken_port_refetches_the_documents()
    {
        using var host = new HeadlessHost();
        DataPaths.UseRoot(host.Folder.Path);
        try
        {
            var content = EmbeddedServer.FindDemoContent()!;
            int first;
            await using (var server = await EmbeddedServer.StartAsync(content)) first = new Uri(server.BaseUrl).Port;
            await using (var server = await EmbeddedServer.StartAsync(content)) Assert.Equal(first, new Uri(server.BaseUrl).Port);

            var stored = Path.Combine(DataPaths.PersistentDataPath, "json", "manifest.json");
            Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
            File.WriteAllText(stored, "[]");
            // Holds the remembered port so that the next start cannot bind it; stopping it later
            // shows that the newer port wins even when the old one is available.
            using var blocker = new TcpListener(IPAddress.Loopback, first);
            blocker.Start();
            int second;
            await using (var server = await EmbeddedServer.StartAsync(content)) second = new Uri(server.BaseUrl).Port;
            Assert.NotEqual(first, second);
            Assert.False(File.Exists(stored), "a document with the old address was kept");
            Assert.Contains(host.Logs.Messages(LogLevel.Warning), m => m.Contains($"port {first} is taken", StringComparison.Ordinal));
            blocker.Stop();
            await using (var server = await EmbeddedServer.StartAsync(content)) Assert.Equal(second, new Uri(server.BaseUrl).Port);
        }
        finally
        {
            DataPaths.UseDefaults();
        }
    }
}
