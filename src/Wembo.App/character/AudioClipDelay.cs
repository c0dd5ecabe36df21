/// <summary>How long after the animation each voice starts, by language and sign.</summary>
public class AudioClipDelay
{
    /// <summary>
    /// Holds the result of the last GetDelay call and is 0 until then. Changing clipName does not
    /// refresh it, so call GetDelay again after setting a new name.
    /// </summary>
    public float clipDelay;
    /// <summary>
    /// The sign to look up, set before GetDelay is called. It must match a table key exactly, case
    /// included and with no prefix: "ALot" is found, while "Alot" or "Anim_ALot" gives 0. Empty
    /// matches no row, but null makes the lookup throw.
    /// </summary>
    public string clipName = "";

    /// <summary>
    /// One row per sign, shared by all instances and only read after it is built. The three numbers
    /// are positional, English, French, then Spanish, so swapping two of them compiles and silently
    /// mistimes a voice. The indexer form lets a repeated key replace the earlier row without an
    /// error.
    /// </summary>
    private static readonly Dictionary<string, (float En, float Fr, float Sp)> Table = new(StringComparer.Ordinal)
    {
        ["After"] = (0f, 0.5f, 0f), ["Again"] = (0f, 0.6f, 0.25f), ["ALot"] = (0.5f, 0.6f, 0.5f), ["Angry"] = (0f, 0.65f, 0f),
        ["Apple"] = (0.35f, 0.5f, 0.4f), ["Banana"] = (0.35f, 0.65f, 0.5f), ["Beach"] = (0.35f, 0.7f, 0.85f), ["Beef"] = (0.35f, 0.75f, 0.5f),
        ["Big"] = (0f, 0.5f, 0.65f), ["Bird"] = (0.35f, 0.85f, 0.65f), ["Bobo"] = (0.5f, 0.65f, 0.55f), ["Book"] = (0.75f, 1.25f, 1f),
        ["Bravo"] = (0.55f, 0.4f, 0.5f), ["Brother"] = (1.65f, 2f, 1.75f), ["Car"] = (1.5f, 1.5f, 1.25f), ["Cat"] = (0f, 0.3f, 0f),
        ["Cereal"] = (0f, 0.4f, 0f), ["Chicken"] = (0.125f, 1f, 0.75f), ["Closed"] = (0f, 0.65f, 0.5f), ["Cold"] = (0f, 0.65f, 0.3f),
        ["Come"] = (0.75f, 0.95f, 0.675f), ["ComeLearnWithMe"] = (1.5f, 1.5f, 0f), ["ComePlayWithMe"] = (0f, 0f, 0f), ["Cry"] = (0f, 0.75f, 0.4f),
        ["Cut"] = (0f, 0.5f, 0.5f), ["Dance"] = (0f, 0.75f, 0.45f), ["Diaper"] = (0f, 0.75f, 0.25f), ["Dog"] = (0f, 0.5f, 0f),
        ["Draw"] = (0.35f, 0.65f, 0f), ["Dress"] = (0.25f, 0.4f, 0.55f), ["Drink"] = (0.35f, 0.35f, 0.3f), ["Eat"] = (0f, 0.75f, 0.7f),
        ["End"] = (0.8f, 0.8f, 0.75f), ["Father"] = (0f, 0.725f, 0.5f), ["Fear"] = (0f, 0.5f, 0f), ["Fish"] = (0f, 0.6f, 0.5f),
        ["Fly"] = (0f, 0.25f, 0.35f), ["Friends"] = (0.25f, 1f, 1f), ["Gently"] = (0f, 0.75f, 0.25f), ["Give"] = (0f, 0.5f, 0f),
        ["Grandfather"] = (1f, 1.5f, 1.25f), ["Grandmother"] = (1f, 1.5f, 1f), ["Happy"] = (0f, 0.4f, 0f), ["Hat"] = (0f, 0.75f, 0.125f),
        ["Hear"] = (0f, 0.75f, 0.25f), ["Heavy"] = (0.75f, 0.9f, 1f), ["Help"] = (0f, 0.5f, 0.4f), ["Hide"] = (0.5f, 0.8f, 0.5f),
        ["Hot"] = (0f, 0.5f, 0f), ["House"] = (0f, 0.55f, 0f), ["Hug"] = (1.4f, 1.45f, 0.75f), ["Hungry"] = (0f, 0.8f, 0.5f),
        ["Juice"] = (1f, 1.2f, 1f), ["Jump"] = (0.75f, 1.35f, 1f), ["KeepTrying"] = (0.65f, 0.65f, 0.65f), ["Light"] = (0.35f, 0.75f, 0.6f),
        ["Look"] = (0.35f, 0.85f, 0.35f), ["Love"] = (0.35f, 0.75f, 0.5f), ["Milk"] = (0.75f, 1.3f, 1.25f), ["Moon"] = (0f, 0.25f, 0.5f),
        ["Mother"] = (0.35f, 0.5f, 0.125f), ["Music"] = (0f, 0.5f, 0f), ["Nice"] = (0.5f, 0.5f, 0.3f), ["No"] = (0.25f, 0.65f, 0.55f),
        ["Open"] = (0.35f, 0.65f, 0.5f), ["Outside"] = (0f, 0.6f, 0.3f), ["Pacifier"] = (0.35f, 0.5f, 0.5f), ["Paint"] = (0.25f, 0.75f, 0.7f),
        ["Peekaboo"] = (1.25f, 1.25f, 1.25f), ["Phone"] = (0.7f, 0.75f, 0.6f), ["Pig"] = (0f, 0.5f, 0.5f), ["Play"] = (0.75f, 0.9f, 1.1f),
        ["Plush"] = (0.65f, 0.9f, 1f), ["Rain"] = (0.5f, 0.3f, 0.5f), ["Remove"] = (0f, 0.45f, 0.3f), ["Rock"] = (1.35f, 1.75f, 1.5f),
        ["Run"] = (0f, 0.4f, 0f), ["Sand"] = (0.35f, 0.5f, 0.5f), ["Scared"] = (0f, 0.25f, 0f), ["Sea"] = (0f, 0.25f, 0.5f),
        ["Sign"] = (0.5f, 1f, 0.55f), ["Sister"] = (1.25f, 1.75f, 1.5f), ["Sleep"] = (0.7f, 0.35f, 0.4f), ["Slide"] = (1f, 1f, 1.3f),
        ["Small"] = (0.5f, 0.55f, 0.125f), ["Stars"] = (0f, 0.5f, 0f), ["Stroller"] = (0f, 0.75f, 1f), ["Sun"] = (0.75f, 0.9f, 0.75f),
        ["Swim"] = (0.125f, 0.9f, 0.6f), ["Take"] = (0.75f, 1.125f, 0.75f), ["Talk"] = (0.75f, 1.25f, 0.75f), ["Tall"] = (0f, 0.25f, 0.5f),
        ["ThankYou"] = (0f, 1.25f, 0.75f), ["Throw"] = (0f, 0.25f, 0.25f), ["Tie"] = (0f, 0.5f, 0f), ["Tired"] = (0.25f, 0.25f, 0f),
        ["Tree"] = (0.35f, 0.75f, 0.35f), ["Video"] = (0.4f, 0.75f, 0.7f), ["Wait"] = (0.25f, 0.5f, 0.5f), ["Walk"] = (0.75f, 0.9f, 0.9f),
        ["Wash"] = (0f, 0.65f, 0.3f), ["Yes"] = (0.5f, 0.9f, 0.75f),
    };

    /// <summary>
    /// The table's own key collection rather than a copy. It includes signs whose delays are all 0,
    /// such as "ComePlayWithMe".
    /// </summary>
    public static IEnumerable<string> Names => Table.Keys;

    /// <summary>The delay for <see cref="clipName"/> in the language of a clip prefix ("EN_", "FR_", "SP_"); 0 when none.</summary>
    public float GetDelay(string languageSelected)
    {
        // Stays 0 when the sign has no row, so a caller cannot tell a missing sign from one whose
        // voice starts at once, such as "After" in English.
        float d = 0;
        // The prefix must match whole, underscore and capitals included; "EN" or "fr_" falls to 0.
        // For "Brother", "EN_" gives 1.65, "FR_" gives 2 and "SP_" gives 1.75.
        if (Table.TryGetValue(clipName, out var row))
            d = languageSelected switch { "EN_" => row.En, "FR_" => row.Fr, "SP_" => row.Sp, _ => 0 };
        // Written on a miss too, so a delay from an earlier sign does not linger.
        clipDelay = d;
        return d;
    }
}
