/*
 * Parses the text of a sign into a SignDefinition, stopping with a SignFormatException at the
 * first mistake. Parse goes line by line, hands key lines to ParseKey and collects repeat lines,
 * which it expands once the whole text is read. ParseKey walks the words of a line with one cursor
 * that its local functions share, filling the hand clause that is currently open. The keys stay
 * partial: null fields mean "as before", and SignClip fills them in when it compiles the
 * definition.
 */
using System.Globalization;
using System.Numerics;
using Wembo.Platform;

namespace Wembo.Character;

/// <summary>What one hand does at a key: every field left empty keeps the hand's previous value.</summary>
public sealed class HandPose
{
    public string? Shape, Location, Palm, Fingers, Touch, Elbow;
    public Vector3? Offset;          // cm: x towards the hand's side, y up, z out
    /// <summary>
    /// Unlike the nullable fields, these have no "not mentioned" state: false means the key doesn't
    /// ask for it.
    /// </summary>
    public bool Wiggle, Rub, Snap, Rest;
    public (string Dir, float Cm)? Arc;
    /// <summary>A forearm twist during the move into the key: degrees each way, and how many times.</summary>
    public (float Degrees, int Times)? Twist;

    /// <summary>
    /// Nothing is flipped here. Directions and offsets are kept in the hand's own terms and get
    /// their side when the clip is compiled, so a plain copy serves the other hand. A shallow copy
    /// is enough because the fields are strings and values.
    /// </summary>
    public HandPose Mirror() => (HandPose)MemberwiseClone();
}

public sealed class SignKey
{
    /// <summary>
    /// Seconds, above 0 and at most 5 when read by ParseKey.
    /// </summary>
    public float Duration;
    public string Ease = "smooth";
    /// <summary>
    /// Null means the key has no clause for that hand, which then keeps its pose.
    /// </summary>
    public HandPose? Right, Left;
    /// <summary>Body motions of the key; several may play together (a nod while turned).</summary>
    public List<(string Motion, float Amount)> Bodies = new();
    public string? Face;
    public int Line;
}

public sealed class SignDefinition
{
    public string Name = "";
    public string Face = "happy";
    public string Description = "";
    /// <summary>
    /// Counted from 1; null lets the clip choose its middle key.
    /// </summary>
    public int? PictureKey;
    /// <summary>
    /// In playing order with repeats written out, so one SignKey object may stand in the list
    /// several times.
    /// </summary>
    public List<SignKey> Keys = new();
}

/// <summary>
/// Being a FormatException is what lets SignLibrary catch it, log it and carry on with the next
/// file.
/// </summary>
public sealed class SignFormatException(string message) : FormatException(message);

/// <summary>
/// Reads the sign notation: one sign a file, one key a line.
/// <code>
/// sign Bird
/// face happy
/// key 0.45 right G at mouth palm across fingers out touch index-tip offset out 2
/// key 0.2  right G-closed
/// repeat 1-2 x2
/// </code>
/// </summary>
public static class SignNotation
{
    /// <summary>
    /// The names a key may use. A new one also needs an amount in DefaultAmount, or it gets 0, and
    /// a case in SignClip, or it does nothing.
    /// </summary>
    public static readonly string[] BodyMotions = { "none", "lean-fwd", "lean-back", "tilt-side", "tilt-across", "turn-side", "turn-across", "look-up", "hop", "bounce", "shiver", "sway", "hunch", "nod", "shake" };
    public static readonly string[] Eases = { "smooth", "linear", "fast", "slow", "snap" };

    public static SignDefinition Parse(string text, string source = "sign")
    {
        var def = new SignDefinition();
        int lineNo = 0;
        var raw = new List<SignKey>();
        // afterKey is how many keys stood above the repeat line, which fixes where the repetition
        // is inserted.
        var repeats = new List<(int from, int to, int times, int afterKey)>();
        foreach (var full in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var line = full;
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                // The description is the first non-empty whole-line comment among the first three
                // lines; a comment after other words on a line is just cut off.
                if (lineNo <= 3 && def.Description.Length == 0 && line.TrimStart().StartsWith('#')) def.Description = line[(hash + 1)..].Trim();
                line = line[..hash];
            }
            var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0) continue;
            string Where() => $"{source} line {lineNo}";
            switch (t[0])
            {
                case "sign":
                    if (t.Length != 2) throw new SignFormatException($"{Where()}: 'sign NAME'");
                    def.Name = t[1];
                    break;
                case "face":
                    if (t.Length != 2 || !Expressions.All.ContainsKey(t[1])) throw new SignFormatException($"{Where()}: unknown face '{string.Join(' ', t.Skip(1))}'");
                    def.Face = t[1];
                    break;
                case "picture":
                    if (t.Length != 2 || !int.TryParse(t[1], out var pk) || pk < 1) throw new SignFormatException($"{Where()}: 'picture N' (a key number from 1)");
                    def.PictureKey = pk;
                    break;
                case "key":
                    raw.Add(ParseKey(t, Where(), lineNo));
                    break;
                case "repeat":
                    if (t.Length != 3) throw new SignFormatException($"{Where()}: 'repeat A-B xN'");
                    var ab = t[1].Split('-');
                    // A lone number such as "repeat 3 x2" means 3-3. The upper bound is the count
                    // of keys read so far, so a repeat can't reach keys below it.
                    if (!int.TryParse(ab[0], out var a) || !int.TryParse(ab.Length > 1 ? ab[1] : ab[0], out var b)
                        || !t[2].StartsWith('x') || !int.TryParse(t[2][1..], out var n) || a < 1 || b < a || b > raw.Count || n < 1 || n > 8)
                        throw new SignFormatException($"{Where()}: 'repeat A-B xN' with keys defined above and N from 1 to 8");
                    repeats.Add((a, b, n, raw.Count));
                    break;
                default:
                    throw new SignFormatException($"{Where()}: unknown word '{t[0]}'");
            }
        }
        if (def.Name.Length == 0) throw new SignFormatException($"{source}: no 'sign NAME' line");
        if (raw.Count == 0) throw new SignFormatException($"{source}: no keys");
        // Repeats play keys A..B again N more times, right where the repeat line stands.
        var keys = new List<SignKey>();
        // Keys 1, 2, "repeat 1-2 x2", 3 become 1 2 1 2 1 2 3: the keys above the line are copied
        // first, then the range twice, then the rest. Ranges index the keys as written, so an
        // earlier repeat doesn't shift the numbers of a later one.
        int next = 0;
        foreach (var (from, to, times, after) in repeats)
        {
            while (next < after) keys.Add(raw[next++]);
            for (int i = 0; i < times; i++)
                for (int k = from - 1; k < to; k++) keys.Add(raw[k]);
        }
        while (next < raw.Count) keys.Add(raw[next++]);
        def.Keys = keys;
        // Checked only now because the picture line may stand above the keys it counts.
        if (def.PictureKey is { } pic && pic > raw.Count) throw new SignFormatException($"{source}: picture key {pic} is beyond the {raw.Count} keys");
        return def;
    }

    private static SignKey ParseKey(string[] t, string where, int lineNo)
    {
        // The invariant culture makes "0.45" read the same whatever the machine's regional
        // settings.
        if (t.Length < 2 || !float.TryParse(t[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dur) || dur <= 0 || dur > 5)
            throw new SignFormatException($"{where}: 'key SECONDS ...' with 0 < SECONDS <= 5");
        var key = new SignKey { Duration = dur, Line = lineNo };
        int i = 2;
        // The clause being filled, or null when none is open; both tells Finish whether it must be
        // given to the two hands.
        HandPose? hand = null;
        bool both = false;
        string Next(string what)
        {
            if (i >= t.Length) throw new SignFormatException($"{where}: '{what}' needs a value");
            return t[i++];
        }
        // Reads a signed number and refuses anything beyond 80 either way.
        float Number(string what)
        {
            var v = Next(what);
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || MathF.Abs(f) > 80)
                throw new SignFormatException($"{where}: '{what}' needs a number of centimetres, not '{v}'");
            return f;
        }
        // Stops a hand word that has no owner, such as "key 0.3 palm in".
        HandPose Hand(string word) => hand ?? throw new SignFormatException($"{where}: '{word}' comes after right, left or both");
        // Tested as the right hand for either side, since only the validity of the words matters
        // here, not the resulting vector.
        void CheckDir(string words, string what)
        {
            if (!Body.TryDirection(words, true, out _)) throw new SignFormatException($"{where}: '{words}' is not a direction for {what} (up, down, out, in, side, across, left, right, joined with +)");
        }
        // Closes the open clause. A "right" or "left" clause is already stored in the key, but
        // "both" must wait until its words are complete, or the copy for the left hand would miss
        // the later ones.
        void Finish()
        {
            if (hand == null) return;
            if (both) { key.Right = hand; key.Left = hand.Mirror(); }
            hand = null;
        }

        while (i < t.Length)
        {
            var w = t[i++];
            switch (w)
            {
                case "right": Finish(); hand = key.Right = new HandPose(); both = false; break;
                case "left": Finish(); hand = key.Left = new HandPose(); both = false; break;
                case "both": Finish(); hand = new HandPose(); both = true; break;
                // Doesn't close the hand clause, so hand words may follow it; body and face do
                // close it.
                case "ease":
                    var e = Next("ease");
                    if (!Eases.Contains(e)) throw new SignFormatException($"{where}: ease is one of {string.Join(", ", Eases)}");
                    key.Ease = e;
                    break;
                case "body":
                    Finish();
                    var m = Next("body");
                    if (!BodyMotions.Contains(m)) throw new SignFormatException($"{where}: body motion is one of {string.Join(", ", BodyMotions)}");
                    float amount = DefaultAmount(m);
                    // The amount is optional: the next word is consumed only if it is a number,
                    // otherwise it is left for the main loop.
                    if (i < t.Length && float.TryParse(t[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var given)) { amount = given; i++; }
                    key.Bodies.Add((m, amount));
                    break;
                case "face":
                    Finish();
                    var f = Next("face");
                    if (!Expressions.All.ContainsKey(f)) throw new SignFormatException($"{where}: unknown face '{f}'");
                    key.Face = f;
                    break;
                case "at":
                    var loc = Next("at");
                    if (!IsLocation(loc)) throw new SignFormatException($"{where}: unknown place '{loc}'");
                    Hand(w).Location = loc;
                    break;
                case "palm": { var d = Next("palm"); CheckDir(d, "the palm"); Hand(w).Palm = d; break; }
                case "fingers": { var d = Next("fingers"); CheckDir(d, "the fingers"); Hand(w).Fingers = d; break; }
                case "elbow": { var d = Next("elbow"); CheckDir(d, "the elbow"); Hand(w).Elbow = d; break; }
                case "touch":
                    var part = Next("touch");
                    if (!HandGeometry.PartNames.Contains(part)) throw new SignFormatException($"{where}: unknown hand part '{part}'");
                    Hand(w).Touch = part;
                    break;
                case "offset":
                {
                    var h = Hand(w);
                    var v = Vector3.Zero;
                    // Sums direction and distance pairs until a word that isn't a direction:
                    // "offset out 2 up 1" gives (0, 1, 2). Stopping at a bare right or left lets
                    // the next hand clause begin there.
                    int pairs = 0;
                    // right and left start the next hand clause; offsets are side, across, up, down, out, in.
                    while (i < t.Length && t[i] is not ("right" or "left") && Body.TryDirection(t[i], true, out _))
                    {
                        var dirWord = t[i++];
                        var cm = Number("offset " + dirWord);
                        if (dirWord.Split('+').Any(x => x is "left" or "right"))
                            throw new SignFormatException($"{where}: offsets use side and across, not left and right");
                        v += OffsetVector(dirWord) * cm;
                        pairs++;
                    }
                    // "offset 0" counts as a pair, giving a zero vector instead of null, which is
                    // how a key cancels an inherited offset.
                    if (i < t.Length && t[i] == "0") { i++; pairs++; }
                    // A number after left or right shows it was meant as an offset direction and
                    // not as the start of a new clause, so the message can say so.
                    if (pairs == 0 && i < t.Length && t[i] is "left" or "right" && i + 1 < t.Length && float.TryParse(t[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                        throw new SignFormatException($"{where}: offsets use side and across, not left and right");
                    if (pairs == 0) throw new SignFormatException($"{where}: 'offset DIR CM ...' (or 'offset 0')");
                    h.Offset = v;
                    break;
                }
                case "arc":
                {
                    var h = Hand(w);
                    var d = Next("arc");
                    CheckDir(d, "the arc");
                    h.Arc = (d, Number("arc"));
                    break;
                }
                case "wiggle": Hand(w).Wiggle = true; break;
                case "rub": Hand(w).Rub = true; break;
                case "snap": Hand(w).Snap = true; break;
                case "twist":
                {
                    var h = Hand(w);
                    var deg = Next("twist");
                    if (!float.TryParse(deg, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) || a <= 0 || a > 120)
                        throw new SignFormatException($"{where}: 'twist DEGREES [xN]' with 0 < DEGREES <= 120, not '{deg}'");
                    int times = 1;
                    // The count is optional; a word starting with x but not followed by a whole
                    // number is left for the main loop to judge.
                    if (i < t.Length && t[i].StartsWith('x') && int.TryParse(t[i][1..], out var n))
                    {
                        if (n < 1 || n > 8) throw new SignFormatException($"{where}: a twist is repeated 1 to 8 times");
                        times = n; i++;
                    }
                    h.Twist = (a, times);
                    break;
                }
                // Merge drops the clause's other pose words when this is set.
                case "rest": Hand(w).Rest = true; break;
                default:
                    // Handshapes are tried last, so a shape named like a keyword could not be
                    // reached.
                    if (Handshapes.All.ContainsKey(w)) { Hand(w).Shape = w; break; }
                    throw new SignFormatException($"{where}: unknown word '{w}'");
            }
        }
        // Without this a "both" clause at the end of the line would be lost.
        Finish();
        return key;
    }

    /// <summary>Offsets are written in the hand's own terms; this keeps them as (side, up, out).</summary>
    private static Vector3 OffsetVector(string words)
    {
        // Parts are added without normalising, so "up+out" is (0, 1, 1) and 2 cm of it moves 2 cm
        // along each axis.
        var v = Vector3.Zero;
        foreach (var w in words.Split('+'))
            v += w switch
            {
                "up" => Vector3.UnitY, "down" or "dn" => -Vector3.UnitY,
                "out" or "forward" or "fwd" => Vector3.UnitZ, "in" or "back" => -Vector3.UnitZ,
                "side" or "away" => Vector3.UnitX, "across" or "facing" => -Vector3.UnitX,
                "left" => new Vector3(float.NaN), "right" => new Vector3(float.NaN),
                _ => Vector3.Zero,
            };
        // NaN survives every addition, so one left or right anywhere in the words is still visible
        // here.
        if (float.IsNaN(v.X)) throw new SignFormatException("offsets use side and across, not left and right");
        return v;
    }

    /// <summary>
    /// Amounts used when a key gives none. Their scale depends on the motion: hop, bounce and
    /// shiver are centimetres, while hunch is multiplied by 0.008, so its 4 becomes a squash of
    /// 0.032.
    /// </summary>
    public static float DefaultAmount(string motion) => motion switch
    {
        "lean-fwd" or "lean-back" => 8, "tilt-side" or "tilt-across" => 8, "turn-side" or "turn-across" => 25, "look-up" => 6, "hop" => 12, "bounce" => 4,
        "shiver" => 1.2f, "sway" => 6, "hunch" => 4, "nod" => 6, "shake" => 8, _ => 0,
    };

    /// <summary>
    /// What may follow "other-" in a place. SignClip works out forearm and elbow from the arm and
    /// asks the hand geometry for the rest.
    /// </summary>
    public static readonly string[] OtherParts = { "palm", "back", "tips", "index-tip", "thumb-tip", "pinky-tip", "wrist", "heel", "pinky-edge", "index-edge", "thumb-web", "knuckles", "fist", "forearm", "elbow", "knuckle", "hook" };

    /// <summary>
    /// Accepts a place on the body, or "other-" plus a listed part; the slice drops those six
    /// characters.
    /// </summary>
    public static bool IsLocation(string loc) =>
        Body.HasPlace(loc) || loc.StartsWith("other-", StringComparison.Ordinal) && OtherParts.Contains(loc[6..]);
}
