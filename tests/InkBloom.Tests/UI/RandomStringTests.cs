/*
 * Pins down the phrase lists and the random picks made from them. The list tests fix sizes, a few
 * positions, spelling and case; the draw tests then compare what the pickers return with those
 * lists, as sets and by frequency. Draw tests pass their own seeded Random, so a statistical check
 * gives the same result on each run. The last test also calls the pickers without a generator and
 * reseeds the shared Rng to replay the same sequence.
 */
using InkBloom.Engine;
using InkBloom.UI;

namespace InkBloom.Tests.UI;

public class RandomStringTests
{
    [Fact]
    public void The_lists_hold_the_phrases_in_their_order()
    {
        var perfect = RandomStringExtentions.PerfectList;
        Assert.Equal(71, perfect.Count);
        Assert.Equal("OUT OF SIGHT!", perfect[0]);
        Assert.Equal("IT'S A MASTERPIECE!", perfect[70]);
        // Two indexes hold the same phrase, so 71 entries give 70 distinct ones. The frequency
        // test below relies on this duplicate.
        Assert.Equal([9, 60], Enumerable.Range(0, perfect.Count).Where(i => perfect[i] == "WONDERFUL!"));
        Assert.Equal(70, perfect.Distinct().Count());

        var praise = RandomStringExtentions.PraiseList;
        Assert.Equal(27, praise.Count);
        Assert.Equal("WAY TO GO!", praise[0]);
        Assert.Equal("THAT\u2019S REALLY REMARKABLE.", praise[10]);
        Assert.Equal("YOU TRIED HARD!", praise[26]);

        var start = RandomStringExtentions.StartList;
        Assert.Equal(13, start.Count);
        Assert.Equal(["Let\u2019s do it!", "Let\u2019s get it!", "Let\u2019s go!"], start.Where(s => s.StartsWith("Let", StringComparison.Ordinal)));
        Assert.Equal("Hang in there!", start[10]);
    }

    [Fact]
    public void Only_one_phrase_uses_the_typographic_apostrophe_among_the_capitals()
    {
        // The start list is left out because its curly apostrophes stand in mixed-case phrases,
        // which the capitals check below would reject.
        var curly = RandomStringExtentions.PerfectList.Concat(RandomStringExtentions.PraiseList).Where(s => s.Contains('\u2019'));
        Assert.Equal(["THAT\u2019S REALLY REMARKABLE."], curly);
        Assert.All(RandomStringExtentions.PerfectList.Concat(RandomStringExtentions.PraiseList),
            s => Assert.Equal(s.ToUpperInvariant(), s));
    }

    [Fact]
    public void Perfect_praise_draws_every_entry_evenly_so_the_doubled_one_comes_twice_as_often()
    {
        var random = new Random(7);
        var counts = new Dictionary<string, int>();
        // Each entry is expected about 800 times, so the doubled phrase comes near 1600 and the
        // ratio near 2. The bounds 1.6 and 2.5 leave room for chance but still rule out an even 1.
        const int draws = 71 * 800;
        for (int i = 0; i < draws; i++)
        {
            var phrase = RandomStringExtentions.GetRandomPraiseWords(true, random);
            Assert.Contains(phrase, RandomStringExtentions.PerfectList);
            counts[phrase] = counts.GetValueOrDefault(phrase) + 1;
        }

        Assert.Equal(70, counts.Count);
        double ratio = (double)counts["WONDERFUL!"] / counts["BRAVO!"];
        Assert.InRange(ratio, 1.6, 2.5);
    }

    [Fact]
    public void Imperfect_praise_comes_from_the_encouraging_list_only()
    {
        var random = new Random(11);
        var seen = new HashSet<string>();
        for (int i = 0; i < 27 * 60; i++) seen.Add(RandomStringExtentions.GetRandomPraiseWords(false, random));

        Assert.True(seen.SetEquals(RandomStringExtentions.PraiseList));
        Assert.Contains("OK!", seen);
        Assert.DoesNotContain("BRAVO!", seen);
        // These phrases stand in both lists, so drawing one does not tell which list was used;
        // "BRAVO!" above does.
        foreach (var shared in new[] { "WAY TO GO!", "WELL DONE!", "RIGHT ON!" })
        {
            Assert.Contains(shared, RandomStringExtentions.PerfectList);
            Assert.Contains(shared, seen);
        }
    }

    [Fact]
    public void Start_words_cover_the_start_list_and_follow_the_game_seed()
    {
        var random = new Random(3);
        var seen = new HashSet<string>();
        for (int i = 0; i < 13 * 60; i++) seen.Add(RandomStringExtentions.GetRandomStartWords(random));
        Assert.True(seen.SetEquals(RandomStringExtentions.StartList));

        Rng.Seed(42);
        var first = Enumerable.Range(0, 20).Select(_ => RandomStringExtentions.GetRandomStartWords()).ToArray();
        // Drawn after the twenty start phrases, so on replay it matches only if both pickers take
        // from the seeded sequence in the same order.
        var praise = RandomStringExtentions.GetRandomPraiseWords(true);
        Rng.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => RandomStringExtentions.GetRandomStartWords()));
        Assert.Equal(praise, RandomStringExtentions.GetRandomPraiseWords(true));
        Assert.All(first, s => Assert.Contains(s, RandomStringExtentions.StartList));
    }
}
