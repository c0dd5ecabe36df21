using Wembo.Platform;

namespace Wembo.Character;

/// <summary>
/// Small gestures of Wembo's own while nobody asks anything of him: a look around, a little wave, a
/// stretch, a hop, one every few seconds. Only from his idle state, so never over a sign, a greeting
/// or a giggle; they are not signs and have no voice.
/// </summary>
public class IdleGestures : Component
{
    public const string StatePrefix = "Idle_";
    public float minWait = 2.5f, maxWait = 4.5f;

    // Written like the sign files, from and back to the rest pose.
    public static readonly (string Name, string Notation)[] Gestures =
    {
        ("LookAround", "sign LookAround\nface happy\nkey 0.5 body turn-side 18 body look-up 6\nkey 0.7 body turn-across 18\nkey 0.45 body turn-side 0"),
        ("Wave", "sign Wave\nface big-smile\nkey 0.4 right 5 at beside-head palm out fingers up offset side 8 up 4\n" +
                 "key 0.18 right 5 at beside-head palm out fingers up+side offset side 10 up 4\n" +
                 "key 0.18 right 5 at beside-head palm out fingers up+across offset side 6 up 4\nrepeat 2-3 x1"),
        ("Stretch", "sign Stretch\nface sleepy\nkey 0.6 both flat-B at overhead palm facing fingers up body lean-back 6\nkey 0.5 both flat-B at overhead palm facing fingers up face happy"),
        ("Hop", "sign Hop\nface big-smile\nkey 0.28 body hop 6\nkey 0.28 body hop 4"),
    };

    private Animator? _animator;
    private readonly List<string> _states = new();
    private float _wait;
    private int _next;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        if (_animator == null) return;
        foreach (var (name, notation) in Gestures)
        {
            var state = StatePrefix + name;
            try
            {
                if (!_animator.HasState(state))
                    _animator.AddState(state, new SignClip(SignNotation.Parse(notation, state)), next: CharacterFactory.IdleState);
                _states.Add(state);
            }
            catch (FormatException e) { Log.Error($"Idle gesture {name}: {e.Message}"); }
        }
        _next = _states.Count == 0 ? 0 : Engine.Random.Range(0, _states.Count);
        _wait = NextWait();
    }

    private float NextWait() => minWait + Engine.Random.Value() * (maxWait - minWait);

    protected override void Update()
    {
        if (_animator == null || _states.Count == 0) return;
        // Anything else playing (a sign, the greeting, a giggle, peek-a-boo) starts the count again.
        if (!_animator.IsInState(CharacterFactory.IdleState)) { _wait = NextWait(); return; }
        _wait -= Time.DeltaTime;
        if (_wait > 0) return;
        _animator.Play(_states[_next], -1, 0);
        _next = (_next + 1) % _states.Count;
        _wait = NextWait();
    }

    /// <summary>Whether a state is one of these gestures rather than something asked of him.</summary>
    public static bool IsGesture(string? state) => state != null && state.StartsWith(StatePrefix, StringComparison.Ordinal);
}
