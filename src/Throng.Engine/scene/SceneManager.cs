namespace Throng.Engine;

/// <summary>Scene registry and loader: builders are registered by name, loads advance once per frame.</summary>
public sealed class SceneManager
{
    readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    readonly List<Scene> scenes = [];
    readonly List<Load> loads = [];
    readonly List<(Scene Scene, AsyncOperation Operation)> unloads = [];
    readonly Scene persistent = new("DontDestroyOnLoad", loaded: true);
    Scene? building;

    sealed class Load(Scene scene, IEnumerator<float> steps, AsyncOperation operation, LoadSceneMode mode)
    {
        public readonly Scene Scene = scene;
        public readonly LoadSceneMode Mode = mode;
        public readonly IEnumerator<float> Steps = steps;
        public readonly AsyncOperation Operation = operation;
    }

    internal SceneManager()
    {
        ActiveScene = new Scene("Default", loaded: true);
        scenes.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Loaded scenes, the persistent one excluded.</summary>
    public IReadOnlyList<Scene> Scenes => scenes;
    public Scene PersistentScene => persistent;

    /// <summary>Raised when a scene finishes loading, before its operation's completion callbacks.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>True while a template or other inert object tree is being built: new objects join no scene.</summary>
    internal int InertDepth { get; set; }

    internal Scene? CreationTarget => InertDepth > 0 ? null : building ?? ActiveScene;

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;

    /// <summary>Registers a builder that makes the whole scene in one step.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = scene => OneStep(scene, build);

    static IEnumerable<float> OneStep(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1f;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in scenes)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Starts loading a registered scene; it advances one builder step per frame. Unknown names log and return null.</summary>
    public AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' is not registered.", "scene");
            return null;
        }
        var scene = new Scene(name, loaded: false);
        var operation = new AsyncOperation();
        loads.Add(new Load(scene, builder(scene).GetEnumerator(), operation, mode));
        return operation;
    }

    /// <summary>Loads a scene to completion within this call.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(name, mode);
        if (op is null) return null;
        var load = loads[^1];
        while (!op.IsDone) Step(load);
        loads.Remove(load);
        return load.Scene;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !scenes.Contains(scene)) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>
    /// Unloads a loaded scene by name at the next frame's load step; the operation completes then.
    /// Null (and a log line) when no loaded scene has that name.
    /// </summary>
    public AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            Log.Warning($"Scene '{name}' is not loaded.", "scene");
            return null;
        }
        var operation = new AsyncOperation();
        unloads.Add((scene, operation));
        return operation;
    }

    /// <summary>Destroys every object of a loaded scene and forgets it.</summary>
    public void Unload(Scene scene)
    {
        if (scene == persistent || !scenes.Remove(scene)) return;
        DestroyContents(scene);
        if (ActiveScene == scene) ActiveScene = scenes.Count > 0 ? scenes[0] : CreateEmpty();
    }

    static void DestroyContents(Scene scene)
    {
        // OnDestroy callbacks may create objects in the dying scene: repeat until it is empty.
        for (var pass = 0; scene.RootObjects.Count > 0 && pass < 8; pass++)
            foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        scene.IsLoaded = false;
    }

    Scene CreateEmpty()
    {
        var empty = new Scene("Default", loaded: true);
        scenes.Add(empty);
        return empty;
    }

    internal void MakePersistent(SceneObject root)
    {
        if (root.Scene == persistent) return;
        var wasLive = root.IsLive;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
        if (!wasLive) root.ComeAlive(); // kept while its scene was still being built: it lives from now on
    }

    /// <summary>Advances every pending load by one builder step.</summary>
    internal void StepLoads()
    {
        if (unloads.Count > 0)
        {
            var due = unloads.ToArray();
            unloads.Clear();
            foreach (var (scene, operation) in due)
            {
                Unload(scene);
                operation.Finish();
            }
        }
        if (loads.Count == 0) return;
        foreach (var load in loads.ToArray())
        {
            Step(load);
            if (load.Operation.IsDone) loads.Remove(load);
        }
    }

    void Step(Load load)
    {
        var previous = building;
        building = load.Scene;
        bool more;
        try
        {
            more = load.Steps.MoveNext();
            if (more) load.Operation.Report(load.Steps.Current);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{load.Scene.Name}' failed: {e}", "scene");
            more = false;
        }
        finally { building = previous; }
        if (more) return;

        if (load.Mode == LoadSceneMode.Single)
        {
            var old = scenes.ToArray(); // destroy callbacks may unload scenes themselves
            scenes.Clear();
            foreach (var s in old) DestroyContents(s);
        }
        load.Scene.IsLoaded = true;
        scenes.Add(load.Scene);
        if (load.Mode == LoadSceneMode.Single) ActiveScene = load.Scene;
        foreach (var root in load.Scene.RootObjects.ToArray()) root.BringLive();
        if (SceneLoaded is { } loaded)
            foreach (var handler in loaded.GetInvocationList())
            {
                try { ((Action<Scene, LoadSceneMode>)handler)(load.Scene, load.Mode); }
                catch (Exception e) { Log.Error($"SceneLoaded handler for '{load.Scene.Name}' threw: {e}", "scene"); }
            }
        load.Operation.Finish();
    }

    internal SceneObject? Find(string name)
    {
        foreach (var scene in AllLoaded())
            foreach (var root in scene.RootObjects)
            {
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    // Depth-first, skipping inactive subtrees, so an inactive namesake does not hide an active one.
    static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in AllLoaded())
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var scene in AllLoaded())
            foreach (var root in scene.RootObjects)
                root.GetComponentsInChildren(results, includeInactive);
    }

    IEnumerable<Scene> AllLoaded()
    {
        foreach (var s in scenes) yield return s;
        yield return persistent;
    }

    /// <summary>Every root object of every loaded scene, the persistent one included.</summary>
    public void CollectRoots(List<SceneObject> results)
    {
        foreach (var s in scenes) results.AddRange(s.RootObjects);
        results.AddRange(persistent.RootObjects);
    }
}
