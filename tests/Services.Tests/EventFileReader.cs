using System.Text.Json;

namespace Services.Tests;

/// <summary>Reads records back, from the event file or from the batches a collector received.</summary>
internal static class EventFileReader
{
    public static List<JsonElement> ReadFile(string path) =>
        File.ReadAllLines(path).Where(line => line.Length > 0).Select(line => JsonDocument.Parse(line).RootElement).ToList();

    public static List<JsonElement> ReadBatches(LoopbackServer server) =>
        server.Requests.SelectMany(request => JsonDocument.Parse(request.Body).RootElement.EnumerateArray()).ToList();

    public static List<string> Ids(IEnumerable<JsonElement> records) =>
        records.Select(record => record.GetProperty("id").GetString()!).ToList();
}
