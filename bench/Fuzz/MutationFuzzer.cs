/*
 * Feeds mutated samples to two decoders and tallies how each input ends. Both loops take their
 * samples in turn, pass them through Mutate and stop at the first fault, returning its input for
 * replay. They differ in what counts as a rejection: a null result for the player card, two
 * exception types for the stored value. One seeded generator drives each run, so the same seed and
 * samples give the same inputs.
 */
using CompressString;

/// <summary>
/// Random-mutation fuzzing of the decoders that read outside bytes (the player card, stored values):
/// each input is a valid sample with a few bytes flipped, inserted, deleted or cut. Any exception other than
/// the decoder's own rejection is a fault.
/// </summary>
public static class MutationFuzzer
{
    /// <summary>
    /// A null FirstFault means every input was tried and Accepted + Rejected equals Inputs. After a
    /// fault, Inputs also counts the failing one, so it is one higher than that sum.
    /// </summary>
    public readonly record struct Report(long Inputs, long Accepted, long Rejected, string? FirstFault);

    public static Report FuzzPlayerCard(long inputs, int seed)
    {
        var rng = new System.Random(seed);
        var samples = new[] { PlayerCardCodec.Encode(new OnlinePlayerInfor()), PlayerCardCodec.Encode(new OnlinePlayerInfor
        {
            playerName = "Fuzz", avatarID = "https://pictures.example/1.jpg", countryCode = CountryCode.US, score = 900,
            onlineRank = MyPvP.RankingEnum.King, listSkinTeam = new[] { "a", "b", null!, null!, "a", "c" },
        }) };
        long accepted = 0, rejected = 0;
        for (long i = 0; i < inputs; i++)
        {
            var input = Mutate(samples[i % samples.Length], rng);
            try
            {
                // Rejection is a null return here, so the catch below needs no filter: whatever is
                // thrown is a fault.
                if (PlayerCardCodec.Decode(input) != null) accepted++; else rejected++;
            }
            catch (Exception ex)
            {
                return new Report(i + 1, accepted, rejected, ex.GetType().Name + " on " + Convert.ToHexString(input));
            }
        }
        return new Report(inputs, accepted, rejected, null);
    }

    public static Report FuzzStoredValue(long inputs, int seed)
    {
        var rng = new System.Random(seed);
        // Undoes the Base64 layer so that edits land on the bytes beneath it; the loop encodes
        // them again, which keeps the text itself valid Base64.
        var samples = new[] { "abc", "", "Grüße, 世界 " + new string('x', 200), "{\"gems\":120,\"skins\":[\"Frost\"]}" }
            .Select(s => Convert.FromBase64String(StringCompressor.CompressString(s))).ToArray();
        long accepted = 0, rejected = 0;
        for (long i = 0; i < inputs; i++)
        {
            var input = Convert.ToBase64String(Mutate(samples[i % samples.Length], rng));
            try
            {
                // The text is discarded: returning at all counts as accepted, even if it differs
                // from the sample.
                StringCompressor.DecompressString(input);
                accepted++;
            }
            catch (Exception ex) when (ex is FormatException or InvalidDataException)
            {
                rejected++;
            }
            catch (Exception ex)
            {
                return new Report(i + 1, accepted, rejected, ex.GetType().Name + " on " + input);
            }
        }
        return new Report(inputs, accepted, rejected, null);
    }

    /// <summary>
    /// Works on a copy, so the shared samples stay intact, and applies one to four edits that may
    /// overlap.
    /// </summary>
    private static byte[] Mutate(byte[] sample, System.Random rng)
    {
        var list = new List<byte>(sample);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // On an empty list the guarded cases fall through to default, which does nothing below
            // four bytes; only the insertion can make it grow again.
            switch (rng.Next(6))
            {
                case 0 when list.Count > 0: list[rng.Next(list.Count)] ^= (byte)(1 << rng.Next(8)); break;
                case 1 when list.Count > 0: list[rng.Next(list.Count)] = (byte)rng.Next(256); break;
                case 2: list.Insert(rng.Next(list.Count + 1), (byte)rng.Next(256)); break;
                case 3 when list.Count > 0: list.RemoveAt(rng.Next(list.Count)); break;
                // Keeps a prefix of random length, from nothing up to the whole input.
                case 4 when list.Count > 0: list = list.Take(rng.Next(list.Count + 1)).ToList(); break;
                default:
                    // a large little-endian number somewhere (lengths, counts, ids)
                    if (list.Count >= 4)
                    {
                        // The upper bound is exclusive, so the four bytes fit: with 10 bytes, at
                        // is 0 to 6 and the last write hits index 9 at most.
                        int at = rng.Next(list.Count - 3);
                        int v = rng.Next(3) switch { 0 => int.MaxValue, 1 => -1, _ => rng.Next() };
                        list[at] = (byte)v; list[at + 1] = (byte)(v >> 8); list[at + 2] = (byte)(v >> 16); list[at + 3] = (byte)(v >> 24);
                    }
                    break;
            }
        }
        return list.ToArray();
    }
}
