/*
 * Holds the fixed table of clip recipes and the two ways into it. The catalogue index calls
 * ForEpisode while building videos and stores just the recipe's id in each; Find turns such an id
 * back into its recipe. Both work on the same list, so position and id have to stay in step with
 * what is already in use.
 */
namespace Lumetta.DemoCatalog.Media;

/// <summary>The twelve clips every catalogue entry plays (entry i plays clip i % 12).</summary>
public static class ClipRecipes
{
    /// <summary>
    /// Order matters: ForEpisode selects by position, so inserting, removing or moving an entry
    /// gives existing episodes a different clip. Ids must stay unique, as Find returns the first
    /// match. The gradients backgrounds take all three placeholders, while the life and mandelbrot
    /// ones have a fixed small size and take only {r}. The two numbers that close each entry are
    /// the root pitch in hertz and the notes per second.
    /// </summary>
    public static IReadOnlyList<ClipRecipe> All { get; } =
    [
        new("clip01", "Sleepy Moon", 24,
            "gradients=s={s}:r={r}:d={d}:n=3:c0=0x2b2d7c:c1=0x7a5cff:c2=0xff8fc7:speed=0.008:seed=11",
            3, ["0xfff3a0", "0xffffff", "0xb8f2ff"], "0xffffff", "0x2b2d7c", 261.63, 1.5),
        new("clip02", "Rainbow", 18,
            "gradients=s={s}:r={r}:d={d}:n=6:c0=0xff5e5e:c1=0xffa94d:c2=0xffe14d:c3=0x6bdc6b:c4=0x4db8ff:c5=0xb07aff:speed=0.02:seed=2",
            10, ["0xffffff", "0xff5fa2", "0xffe14d"], "0xffffff", "0x7a2e8c", 329.63, 2.0),
        new("clip03", "Bubbles", 30,
            "life=s=128x72:r={r}:mold=6:ratio=0.09:seed=3:life_color=0xff7eb6:death_color=0xbde0fe:mold_color=0xffd6a5",
            6, ["0x9be7ff", "0xffffff", "0xffb3de"], "0xffffff", "0x3a6fd8", 293.66, 1.75),
        new("clip04", "Sunshine", 22,
            "gradients=s={s}:r={r}:d={d}:n=4:c0=0xffe14d:c1=0xffa94d:c2=0xff7e6b:c3=0xfff6c2:speed=0.012:seed=4",
            5, ["0xffffff", "0xff5e5e", "0x6bdc6b"], "0xffffff", "0xd9480f", 349.23, 2.0),
        new("clip05", "Starry Swirl", 36,
            "mandelbrot=s=480x270:r={r}:start_scale=2.5:end_scale=0.6:end_pts=1200:inner=mincol:outer=normalized_iteration_count",
            8, ["0xfff3a0", "0xffffff", "0xff9de2"], "0xffffff", "0x3b1f6e", 246.94, 1.25),
        new("clip06", "Garden", 26,
            "life=s=160x90:r={r}:mold=12:ratio=0.08:seed=6:life_color=0x4caf50:death_color=0xd8f5c2:mold_color=0xffd54f",
            4, ["0xff6fb5", "0xffe14d", "0xffffff"], "0xffffff", "0x2e7d32", 392.00, 2.0),
        new("clip07", "Ocean", 32,
            "gradients=s={s}:r={r}:d={d}:n=4:c0=0x0077b6:c1=0x00b4d8:c2=0x90e0ef:c3=0x48cae4:speed=0.01:seed=7",
            4, ["0xffffff", "0xffd166", "0xff8fab"], "0xffffff", "0x023e8a", 220.00, 1.5),
        new("clip08", "Meadow", 20,
            "gradients=s={s}:r={r}:d={d}:n=3:c0=0x9be564:c1=0xd7f75b:c2=0x5fd068:speed=0.015:seed=8",
            6, ["0xff595e", "0xffca3a", "0x8ac926"], "0xffffff", "0x386641", 440.00, 2.5),
        new("clip09", "Candy", 28,
            "gradients=s={s}:r={r}:d={d}:n=5:c0=0xff70a6:c1=0xff9770:c2=0xffd670:c3=0xe9ff70:c4=0xff8fc7:speed=0.018:seed=9",
            12, ["0xffffff", "0x70d6ff", "0xffe14d"], "0xffffff", "0xb5179e", 311.13, 2.25),
        new("clip10", "Clouds", 40,
            "gradients=s={s}:r={r}:d={d}:n=3:c0=0x8ecae6:c1=0xcdeffd:c2=0xa9def9:speed=0.006:seed=10",
            2, ["0xffffff", "0xffffff", "0xfff3a0"], "0xffffff", "0x1d6fa3", 261.63, 1.25),
        new("clip11", "Fireflies", 16,
            "gradients=s={s}:r={r}:d={d}:n=3:c0=0x1b2a49:c1=0x3a5a40:c2=0x24305e:speed=0.01:seed=12",
            3, ["0xfff275", "0xfffbbd", "0xc7f464"], "0xfff6a0", "0x1b2a49", 293.66, 1.5),
        new("clip12", "Snowflakes", 34,
            "life=s=128x72:r={r}:mold=4:ratio=0.06:seed=12:life_color=0xffffff:death_color=0x5aa9e6:mold_color=0xbfe3ff",
            3, ["0xffffff", "0xe0f4ff", "0xffd6e8"], "0xffffff", "0x1f5fa8", 329.63, 1.5),
    ];

    /// <summary>
    /// Wraps round the list: episode 0 and episode 12 both play clip01, and episode 13 plays
    /// clip02. The episode must not be negative, since the remainder would then be negative too and
    /// fall outside the list for most values.
    /// </summary>
    public static ClipRecipe ForEpisode(int episode) => All[episode % All.Count];

    /// <summary>
    /// The match is exact, including case: "clip03" finds Bubbles, while "Clip03" gives null.
    /// </summary>
    public static ClipRecipe? Find(string id) => All.FirstOrDefault(r => r.Id == id);
}
