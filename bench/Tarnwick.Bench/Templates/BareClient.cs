using System.Diagnostics;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Templates;

/// <summary>
/// The fastest bare way to fetch a list of files: HttpClient GETs streamed to disk, a given number
/// at once. A ratio against it says how close a downloader comes to what the machine allows, so it
/// is measured at the downloader's own concurrency and at the best one found.
/// </summary>
public static class BareClient
{
    /// <summary>Transfers at once that are tried for the best bare rate.</summary>
    public static readonly int[] Concurrencies = [1, 2, 3, 4, 6, 8, 16];

    /// <summary>Bytes a second for every file of <paramref name="urls"/>, <paramref name="concurrency"/> at once, each streamed into a file.</summary>
    public static double Rate(HttpClient client, IReadOnlyList<string> urls, int concurrency)
    {
        using var folder = new TempFolder();
        long total = 0;
        var watch = Stopwatch.StartNew();
        Parallel.ForEachAsync(Enumerable.Range(0, urls.Count), new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (i, token) =>
        {
            using var response = await client.GetAsync(urls[i], HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync(token);
            var path = Path.Combine(folder.Path, i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture));
            await using (var file = File.Create(path)) await body.CopyToAsync(file, token);
            Interlocked.Add(ref total, new FileInfo(path).Length);
        }).GetAwaiter().GetResult();
        return total / watch.Elapsed.TotalSeconds;
    }

    /// <summary>The best rate over <see cref="Concurrencies"/> and the concurrency that gave it.</summary>
    public static (double Rate, int Concurrency) Best(HttpClient client, IReadOnlyList<string> urls)
    {
        var best = (Rate: 0.0, Concurrency: 1);
        foreach (var c in Concurrencies)
        {
            var rate = Rate(client, urls, c);
            if (rate > best.Rate) best = (rate, c);
        }
        return best;
    }
}
