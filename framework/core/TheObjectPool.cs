using System.Globalization;
using Engine;
using Microsoft.Xna.Framework;

namespace TovrinPlugin;

/// <summary>
/// Ready-made, inactive copies of templates handed out by tag, so that effects, projectiles, part views
/// and indicators cost no creation during play. One is placed in each scene that pools objects and dies
/// with it. Every pooled object carries a <see cref="PoolObject"/> with its tag and fixed id.
/// </summary>
public class TheObjectPool : AManager<TheObjectPool>
{
    /// <summary>A pool definition, set in the scene.</summary>
    [Serializable]
    public class Pool
    {
        /// <summary>What a request does when no object is free.</summary>
        public enum ResizePolicy
        {
            /// <summary>The request gets nothing.</summary>
            LIMIT = 0,
            /// <summary>The most recently activated object in use is taken back and handed out again.</summary>
            REUSE = 1,
            /// <summary>One more object is built.</summary>
            GROW = 2,
        }

        /// <summary>Key of the pool; must not be empty.</summary>
        public string Tag = "";
        /// <summary>Templates used in turn; the first must carry a <see cref="PoolObject"/>.</summary>
        public List<GameObject?> Prefabs = new();
        /// <summary>Objects built at start.</summary>
        public int Size = 1;
        public ResizePolicy Resize;
    }

    /// <summary>Optional hooks of a pooled object's component: after it is handed out, and before it goes back.</summary>
    public interface IPoolObject
    {
        void PoolBeginPlay();
        void PoolEndPlay();
    }

    /// <summary>The camera taken at start; only <see cref="PlayVFX"/> uses it.</summary>
    [NonSerializedField] public ICameraView? Cam;
    public List<Pool?> Pools = new();
    [NonSerializedField] public Dictionary<string, GOPool>? PoolDict;
    public List<GameObject?>? SceneObjects = new();
    [NonSerializedField] public Dictionary<string, GameObject> SceneObjDic = new(StringComparer.Ordinal);
    /// <summary>Looked up by index; whatever the scene puts here.</summary>
    public List<EngineObject?>? Materials;

    protected override void Init()
    {
        if (SceneObjects != null)
            foreach (var o in SceneObjects)
                if (EngineObject.Exists(o)) SceneObjDic.TryAdd(o!.name, o);
        foreach (var definition in Pools) BuildPool(definition);
        Cam = CameraView.Main;
        if (Cam == null) Log.Error("Unable to find main Camera on the scene!", gameObject);
    }

    private void BuildPool(Pool? definition)
    {
        if (definition == null) return;
        PoolDict ??= new Dictionary<string, GOPool>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(definition.Tag))
        {
            Log.Error("[ERROR] A pool without a tag was skipped", gameObject);
            return;
        }
        var first = definition.Prefabs.Count > 0 ? definition.Prefabs[0] : null;
        if (!EngineObject.Exists(first) || first!.GetComponent<PoolObject>() == null)
        {
            Log.Error("[ERROR] Missing PoolObject component! " + definition.Tag, gameObject);
            return;
        }
        if (PoolDict.ContainsKey(definition.Tag)) return;
        PoolDict[definition.Tag] = new GOPool(definition, transform);
    }

    // ---- lookups on the live pool manager ---------------------------------------------------------

    private static TheObjectPool? Live => Exist ? Instance : null;

    /// <summary>The built pool of a tag; an empty tag gives nothing silently, an unknown one is logged.</summary>
    private GOPool? FindPool(string? tag, bool quietWhenEmpty)
    {
        if (string.IsNullOrEmpty(tag) && quietWhenEmpty) return null;
        if (tag != null && PoolDict != null && PoolDict.TryGetValue(tag, out var pool)) return pool;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} [ERROR] Unable to Find Pool with TAG: {1}", name, tag), gameObject);
        return null;
    }

    /// <summary>An object of the tag's pool at the zero position with no rotation, activated; or nothing.</summary>
    public static GameObject? Get(string tag, bool bSetPosAndRot) => Get(tag, Vector3.Zero, Quaternion.Identity, bSetPosAndRot);

    /// <summary>An activated object of the tag's pool, placed in world space when asked; or nothing.</summary>
    public static GameObject? Get(string tag, Vector3 position, Quaternion rotation, bool bSetPosAndRot) =>
        Live?.FindPool(tag, quietWhenEmpty: true)?.Get(position, rotation, bSetPosAndRot);

    /// <summary>As <see cref="Get(string, Vector3, Quaternion, bool)"/>, only for a position the main camera shows.</summary>
    public static GameObject? PlayVFX(string tag, Vector3 position, Quaternion rotation)
    {
        var live = Live;
        if (live?.Cam == null || !live.Cam.IsOnScreen(position, 0f, 0f)) return null;
        return Get(tag, position, rotation, true);
    }

    public static bool Has(string? tag) => !string.IsNullOrEmpty(tag) && Live?.PoolDict?.ContainsKey(tag) == true;

    /// <summary>Switches the object in use under this object's id in the tag's pool; nothing when there is none.</summary>
    public static void SetActive(string? tag, PoolObject? obj, bool active)
    {
        if (string.IsNullOrEmpty(tag) || obj == null) return;
        var live = Live;
        if (live?.PoolDict == null || !live.PoolDict.TryGetValue(tag, out var pool)) return;
        pool.SetActive(obj, active);
    }

    /// <summary>Returns an object to its pool.</summary>
    public static void PutBack(PoolObject? obj)
    {
        var live = Live;
        if (live == null)
        {
            Log.Error("[ERROR] Trying to Put Back object to Pool -> But there is no TheObjectPool exists.");
            return;
        }
        if (!EngineObject.Exists(obj) || !EngineObject.Exists(obj!.gameObject))
        {
            Log.Error("[ERROR] Trying to return NULL Object to the pool!");
            return;
        }
        live.FindPool(obj.PoolTag, quietWhenEmpty: false)?.SetBack(obj);
    }

    public static GameObject? GetSceneObject(string? name) =>
        name != null && Live?.SceneObjDic.TryGetValue(name, out var o) == true ? o : null;

    public static EngineObject? GetMaterial(int index) => Live?.Materials.GetSafe(index);

    public static Transform? GetTransform() => Live?.transform;

    /// <summary>Adds a definition named after the template, unless one has that tag; it is built only at start-up.</summary>
    public void Add(GameObject? template, int amount, Pool.ResizePolicy policy)
    {
        if (template == null || Pools.Any(p => p?.Tag == template.name)) return;
        Pools.Add(Definition(template, amount, policy));
    }

    /// <summary>Builds a pool named after the template at once, unless one with that tag is built.</summary>
    public void RuntimeAdd(GameObject? template, int amount, Pool.ResizePolicy policy)
    {
        if (template == null || PoolDict?.ContainsKey(template.name) == true) return;
        BuildPool(Definition(template, amount, policy));
    }

    private static Pool Definition(GameObject template, int amount, Pool.ResizePolicy policy) =>
        new() { Tag = template.name, Prefabs = new List<GameObject?> { template }, Size = amount, Resize = policy };

    /// <summary>One built pool: idle objects in a queue under a container named after the tag, objects in use by id.</summary>
    public class GOPool
    {
        public List<GameObject?> Prefabs;
        /// <summary>Round-robin cursor over <see cref="Prefabs"/>.</summary>
        public int LastInstantiatedPrefabIndex;
        public string Tag;
        public Queue<PoolObject> AvailableObjects = new();
        /// <summary>The object handed out under each id, or null; as long as the number of objects built.</summary>
        public PoolObject?[] ObjectsInUse;
        public Pool.ResizePolicy Resize;
        /// <summary>The pool manager's transform.</summary>
        public Transform Parent;
        /// <summary>Idle objects live under this object, named exactly the tag.</summary>
        public Transform Container;

        internal GOPool(Pool definition, Transform parent)
        {
            Prefabs = new List<GameObject?>(definition.Prefabs);
            Tag = definition.Tag;
            Resize = definition.Resize;
            Parent = parent;
            int size = Math.Max(0, definition.Size);
            ObjectsInUse = new PoolObject?[size];
            var container = new GameObject(Tag);
            container.transform.SetParent(parent, false);
            Container = container.transform;
            for (int id = 0; id < size; id++) AddObject(id);
        }

        /// <summary>Builds one object from the next template in turn; a copy without a <see cref="PoolObject"/> is left unpooled.</summary>
        private void AddObject(int id)
        {
            int index = LastInstantiatedPrefabIndex % Prefabs.Count;
            LastInstantiatedPrefabIndex = index + 1;
            var template = Prefabs[index];
            GameObject copy;
            try
            {
                if (!EngineObject.Exists(template)) throw new InvalidOperationException("the template is missing");
                copy = EngineObject.Instantiate(template!);
            }
            catch (Exception)
            {
                Log.Error("[ERROR] Error while adding objects to the pool!");
                return;
            }
            copy.name = template!.name;
            var pooled = copy.GetComponent<PoolObject>();
            if (pooled == null) return;
            pooled.Init(Tag, id);
            copy.transform.SetParent(Container, false);
            copy.SetActive(false);
            AvailableObjects.Enqueue(pooled);
        }

        /// <summary>An idle object, activated and recorded as in use; when none is idle the policy decides.</summary>
        public GameObject? Get(Vector3 position, Quaternion rotation, bool bSetPosAndRot)
        {
            if (AvailableObjects.Count == 0)
            {
                if (Resize == Pool.ResizePolicy.REUSE) TakeBackLatest();
                else if (Resize == Pool.ResizePolicy.GROW) Grow();
            }
            var pooled = NextAvailable();
            if (pooled == null) return null;
            var go = pooled.gameObject;
            if (bSetPosAndRot) go.transform.SetPositionAndRotation(position, rotation);
            go.SetActive(true);
            ObjectsInUse[pooled.PoolID] = pooled;
            go.GetComponent<IPoolObject>()?.PoolBeginPlay();
            return go;
        }

        /// <summary>The front of the queue, passing over objects that were destroyed while idle.</summary>
        private PoolObject? NextAvailable()
        {
            while (AvailableObjects.Count > 0)
            {
                var pooled = AvailableObjects.Dequeue();
                if (EngineObject.Exists(pooled) && EngineObject.Exists(pooled.gameObject)) return pooled;
            }
            return null;
        }

        private void Grow()
        {
            int id = ObjectsInUse.Length;
            Array.Resize(ref ObjectsInUse, id + 1);
            AddObject(id);
        }

        /// <summary>REUSE: the live object in use with the latest activation (the lowest id among equals) goes back to the queue.</summary>
        private void TakeBackLatest()
        {
            int latest = -1;
            for (int id = 0; id < ObjectsInUse.Length; id++)
            {
                var candidate = ObjectsInUse[id];
                if (!EngineObject.Exists(candidate)) continue;
                if (latest < 0 || candidate!.ActivationTime > ObjectsInUse[latest]!.ActivationTime) latest = id;
            }
            if (latest < 0)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[ERROR] RemoveObjectFromUse:( {0} {1}", Tag, latest));
                return;
            }
            var pooled = ObjectsInUse[latest]!;
            pooled.GetComponent<IPoolObject>()?.PoolEndPlay();
            ObjectsInUse[latest] = null;
            pooled.gameObject.SetActive(false);
            AvailableObjects.Enqueue(pooled);
        }

        /// <summary>Switches the object in use under the given object's id; nothing for an id out of range or not in use.</summary>
        public void SetActive(PoolObject? obj, bool active)
        {
            if (obj == null || obj.PoolID < 0 || obj.PoolID >= ObjectsInUse.Length) return;
            var inUse = ObjectsInUse[obj.PoolID];
            if (EngineObject.Exists(inUse)) inUse!.gameObject.SetActive(active);
        }

        /// <summary>Takes an object in use back: under the container with its local values, inactive, at the back of the queue.</summary>
        public void SetBack(PoolObject obj)
        {
            int id = obj.PoolID;
            if (id < 0 || id >= ObjectsInUse.Length)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "[ERROR] ObjectsInUse Capacity is nit proper! PoolID: {0} Capacity: {1}", id, ObjectsInUse.Length));
                return;
            }
            // Not in use (already returned), or a copy of the object that is: nothing to take back.
            if (!ReferenceEquals(ObjectsInUse[id], obj)) return;
            ObjectsInUse[id] = null;
            obj.GetComponent<IPoolObject>()?.PoolEndPlay();
            obj.transform.SetParent(Container, false);
            obj.gameObject.SetActive(false);
            AvailableObjects.Enqueue(obj);
        }

        /// <summary>Number of objects under the container.</summary>
        public int Count() => Container != null && EngineObject.Exists(Container) ? Container.childCount : 0;

        public bool HasAvailableObjects() => AvailableObjects.Count > 0;

        /// <summary>Destroys every idle and every in-use object of the pool and forgets them.</summary>
        public void Clear()
        {
            foreach (var pooled in AvailableObjects)
                if (EngineObject.Exists(pooled)) EngineObject.Destroy(pooled.gameObject);
            foreach (var pooled in ObjectsInUse)
                if (EngineObject.Exists(pooled)) EngineObject.Destroy(pooled!.gameObject);
            AvailableObjects.Clear();
            ObjectsInUse = Array.Empty<PoolObject?>();
        }
    }
}
