/*
 * Draws short phrases by random index from three fixed arrays. PraiseFor chooses the array for a
 * praise phrase, while start phrases have a single array. Each draw comes in two forms: one takes
 * its index from the game's Rng, the other from a Random the caller supplies, which leaves Rng
 * untouched. No draw remembers the one before it, so the same phrase can come up twice in a row.
 */
using InkBloom.Engine;

namespace InkBloom.UI;

/// <summary>
/// The short cheering texts: a praise phrase for the result card (one list for a flawless
/// picture, a gentler one otherwise) and a start phrase for a level without its own slogan.
/// </summary>
public static class RandomStringExtentions
{
    // "WONDERFUL!" is in the list twice on purpose: it comes up twice as often.
    private static readonly string[] PerfectWords =
    [
        "OUT OF SIGHT!",
        "EXCELLENT!",
        "UNBELIEVABLE WORK!",
        "TWO THUMBS UP!",
        "YOU'VE GOT IT!",
        "OUTSTANDING PERFORMANCE!",
        "YOUR HELP COUNTS!",
        "BRAVO!",
        "EXCEPTIONAL!",
        "WONDERFUL!",
        "YOU'RE SPECIAL!",
        "FANTASTIC WORK!",
        "YOU SHOULD BE PROUD!",
        "STUPENDOUS!",
        "SENSATIONAL!",
        "A+ WORK!",
        "WHAT AN IMAGINATION!",
        "AWESOME!",
        "IT COULDN'T BE BETTER!",
        "TAKE A BOW!",
        "SUPER JOB!",
        "WELL DONE!",
        "YOU'RE INSPIRING!",
        "HOW ARTISTIC!",
        "HIGH FIVE!",
        "EXTRA SPECIAL WORK!",
        "WOW!",
        "SPECTACULAR WORK!",
        "FAR OUT!",
        "HOW EXTRAORDINARY!",
        "THAT'S INCREDIBLE!",
        "5 STAR WORK!",
        "YOU'RE SUPER!",
        "YOU'RE THE GREATEST!",
        "SWEET!",
        "GREAT EFFORT!",
        "HOW ORIGINAL!",
        "WHAT A GENIUS!",
        "WAY TO GO!",
        "CONGRATULATIONS!",
        "MAGNIFICENT!",
        "OUTSTANDING EFFORT!",
        "NEAT WORK!",
        "I LOVE IT!",
        "BEAUTIFUL!",
        "CLEVER!",
        "BRILLIANT!",
        "THAT'S PERFECT!",
        "RIGHT ON!",
        "YOUR BEST WORK!",
        "EXPRESSIVE!",
        "WICKED!",
        "INCOMPARABLE!",
        "INCREDIBLE!",
        "GREAT JOB!",
        "STUNNING!",
        "YOU ROCK!",
        "THAT'S THE WAY!",
        "A JOB WELL DONE!",
        "RADICAL!",
        "WONDERFUL!",
        "SUPER DUPER!",
        "GREAT DEDICATION!",
        "TOP NOTCH!",
        "SPECTACULAR!",
        "GOOD TRY!",
        "VERY COURAGEOUS!",
        "GREAT ENTHUSIASM!",
        "LOVELY!",
        "VERY RESOURCEFUL!",
        "IT'S A MASTERPIECE!",
    ];

    /// <summary>
    /// "WAY TO GO!", "WELL DONE!" and "RIGHT ON!" also stand in PerfectWords, so the phrase alone
    /// does not tell whether the picture was flawless.
    /// </summary>
    private static readonly string[] PraiseWords =
    [
        "WAY TO GO!",
        "NOW YOU HAVE GOT IT!",
        "YOU FIGURED IT OUT!",
        "NICE TRY!",
        "NICE WORK!",
        "OK!",
        "YOU ARE ON TARGET!",
        "YOU CAN DO BETTER!",
        "GOOD JOB!",
        "WELL DONE!",
        "THAT’S REALLY REMARKABLE.",
        "ALRIGHT!",
        "KEEP ON TRYING!",
        "REMARKABLE!",
        "RIGHT ON!",
        "COOL!",
        "NICE GOING!",
        "YOU CAN DO IT!",
        "YOU'VE MADE PROGRESS!",
        "YOU'VE IMPROVED!",
        "KEEP IT UP!",
        "NICE ONE!",
        "YOU'RE GETTING BETTER!",
        "GOOD!",
        "KEEP UP THE GOOD WORK!",
        "AMAZING EFFORT!",
        "YOU TRIED HARD!",
    ];

    /// <summary>
    /// These entries use the curly apostrophe, unlike the straight one in PerfectWords; a text
    /// comparison has to match it exactly.
    /// </summary>
    private static readonly string[] StartWords =
    [
        "Here we go!",
        "Let’s do it!",
        "Come on!",
        "Give it a try!",
        "Let’s get it!",
        "Just do it!",
        "Go for it!",
        "Why not?",
        "Keep up the good work!",
        "Keep it up!",
        "Hang in there!",
        "Go on!",
        "Let’s go!",
    ];

    /// <summary>
    /// Hands out the array itself behind a read-only interface, without copying, so its Count
    /// includes the repeated entry: 71 phrases, 70 of them different.
    /// </summary>
    public static IReadOnlyList<string> PerfectList => PerfectWords;

    public static IReadOnlyList<string> PraiseList => PraiseWords;

    public static IReadOnlyList<string> StartList => StartWords;

    /// <summary>A praise phrase, drawn from the game's seedable random source so a seeded run repeats.</summary>
    public static string GetRandomPraiseWords(bool isPerfect) => PraiseFor(isPerfect)[Rng.Range(0, PraiseFor(isPerfect).Length)];

    /// <summary>
    /// Both PraiseFor calls get the same flag, so the index is bounded by the length of the very
    /// array it reads. Next excludes its upper bound: the 27 entries of PraiseWords give 0 to 26. A
    /// null random throws.
    /// </summary>
    public static string GetRandomPraiseWords(bool isPerfect, Random random) => PraiseFor(isPerfect)[random.Next(PraiseFor(isPerfect).Length)];

    /// <summary>
    /// Stays within the array only while Rng.Range excludes its upper limit, as the length itself
    /// is passed.
    /// </summary>
    public static string GetRandomStartWords() => StartWords[Rng.Range(0, StartWords.Length)];

    /// <summary>
    /// With 13 entries the index runs from 0 to 12; the same seed and the same earlier draws on the
    /// Random give the same phrase.
    /// </summary>
    public static string GetRandomStartWords(Random random) => StartWords[random.Next(StartWords.Length)];

    // Every entry equally likely, duplicates included.
    private static string[] PraiseFor(bool isPerfect) => isPerfect ? PerfectWords : PraiseWords;
}
