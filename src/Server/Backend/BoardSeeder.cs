namespace Ironvale.Server.Backend;

/// <summary>
/// Fills a board with made-up players, for the board benchmark and the developer switch that shows a busy ranking
/// panel. Never used by the services themselves.
/// </summary>
public static class BoardSeeder
{
    static readonly string[] First = ["Ash", "Brand", "Cor", "Dun", "El", "Fen", "Gar", "Hal", "Iv", "Jor", "Kel", "Lor", "Mar", "Nor", "Os", "Pell", "Quin", "Rag", "Sten", "Tor", "Ul", "Var", "Wen", "Yor"];
    static readonly string[] Last = ["mere", "wick", "hold", "ford", "gard", "stone", "vale", "helm", "brook", "crest", "fall", "shield"];

    public static string Id(int i) => "seed-" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    public static string Name(int i) => First[i % First.Length] + Last[i / First.Length % Last.Length] + (i >= First.Length * Last.Length ? (i / (First.Length * Last.Length)).ToString(System.Globalization.CultureInfo.InvariantCulture) : "");

    /// <summary>
    /// Gives <paramref name="players"/> players a value on the board, spread like a real season (many low, few high);
    /// with <paramref name="named"/> each also gets an account with a display name.
    /// </summary>
    public static async Task SeedAsync(IGrainFactory grains, string board, int players, int seed, bool named)
    {
        var random = new Random(seed);
        var stat = grains.GetGrain<IStatisticGrain>(board);
        const int batch = 500;
        for (int start = 0; start < players; start += batch)
        {
            var work = new List<Task>();
            for (int i = start; i < Math.Min(players, start + batch); i++)
            {
                double u = random.NextDouble();
                int value = (int)(30000 * u * u * u) + random.Next(0, 200);
                string id = Id(i);
                if (named) work.Add(grains.GetGrain<IPlayerGrain>(id).EnsureCreated(Name(i)));
                work.Add(stat.Set(id, value));
            }
            await Task.WhenAll(work).ConfigureAwait(false);
        }
    }
}
