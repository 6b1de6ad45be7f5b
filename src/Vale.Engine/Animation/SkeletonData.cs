/*
 * Holds animations under their exact, case-sensitive names for AnimationState to look up. Adding a
 * name again replaces the earlier animation. FromSprites fills a new set by grouping sprites on
 * their names and passing each group through Add.
 */
namespace Vale.Engine.Animation;

/// <summary>The animations of one character, by name.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletalAnimation> _animations = new(StringComparer.Ordinal);

    public string Name { get; }
    public IEnumerable<SkeletalAnimation> Animations => _animations.Values;

    public SkeletonData(string name) => Name = name;

    public SkeletonData Add(SkeletalAnimation a)
    {
        _animations[a.Name] = a;
        return this;
    }

    public SkeletalAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>
    /// Groups sprites named "animation_frame" (for instance "attack_0", "attack_1") into animations, frames
    /// ordered by their number.
    /// </summary>
    public static SkeletonData FromSprites(string name, IEnumerable<Sprite> sprites, float frameRate = 30f)
    {
        var data = new SkeletonData(name);
        // Cuts at the last underscore: "attack_left_2" belongs to "attack_left". A name with no
        // underscore, or only a leading one, is its own group.
        var groups = sprites.GroupBy(s => s.Name.LastIndexOf('_') is int p and > 0 ? s.Name[..p] : s.Name, StringComparer.Ordinal);
        foreach (var g in groups)
        {
            // Sorts by number, so "attack_10" follows "attack_2". Suffixes that are not numbers
            // count as 0, and ties keep their input order.
            var frames = g.OrderBy(s => s.Name.LastIndexOf('_') is int p and > 0 && int.TryParse(s.Name[(p + 1)..], out int n) ? n : 0).ToList();
            data.Add(new SkeletalAnimation(g.Key, frames, frameRate));
        }
        return data;
    }
}
