namespace Throng.Engine.Tests;

/// <summary>A behaviour that writes every lifecycle call into a shared journal and can run a hook inside any of them.</summary>
sealed class Probe : Behaviour, IUpdatable, ILateUpdatable
{
    // Copies write into the same journal: it is held as its Add method, which a copy keeps (a list would be copied).
    public Action<string> Write = _ => { };
    public string Label = "p";
    public Action<Probe>? OnAwakeHook, OnEnableHook, OnUpdateHook, OnDestroyHook;
    public int Updates;

    void Note(string what) => Write($"{Label}.{what}");

    protected internal override void Awake() { Note("Awake"); OnAwakeHook?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); OnEnableHook?.Invoke(this); }
    protected internal override void Start() => Note("Start");
    public void Update() { Updates++; Note("Update"); OnUpdateHook?.Invoke(this); }
    public void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() { Note("OnDestroy"); OnDestroyHook?.Invoke(this); }

    public static Probe On(SceneObject obj, List<string> journal, string label)
    {
        var p = new Probe { Write = journal.Add, Label = label };
        obj.AddComponent(p);
        return p;
    }
}
