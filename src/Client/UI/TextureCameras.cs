/*
 * Hands out cameras by texture size and takes them back. getUITextureCamera reuses a parked camera
 * of the wanted size or builds a UITextureCamera below the shared root; the caller then attaches a
 * model, places the camera and binds its texture to an image. destroyCamera moves the camera from
 * cameraList to the parked list of its size, or destroys it when that list is full. A camera is
 * therefore held either in cameraList or in one list of cacheCameraDic, and changes to either must
 * keep that split.
 */
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The pool of model cameras: each renders one model into a render texture that a raw image in a
/// panel shows. Returned cameras are parked per texture size for reuse, up to a limit that shrinks
/// with the texture area.
/// </summary>
public class UITextureCameraMgr
{
    public const int SIZE_LIMIT_VALUE = 1048576;
    const int MaxParked = 10;

    static UITextureCameraMgr? _instance;

    /// <summary>
    /// Raised before each creation, so the first camera gets 1. A parked camera keeps its number
    /// when reused, because its place in the scene and its node name depend on it.
    /// </summary>
    public uint index;
    /// <summary>
    /// Parent of the camera nodes. Destroy sets it to null, and Init builds a new one.
    /// </summary>
    public SceneObject? Root;
    public List<UITextureCamera> cameraList = new();
    public Dictionary<long, List<UITextureCamera>> cacheCameraDic = new();

    public sealed class mtInfo
    {
        public int cache_num;
        public int active_num;
    }

    /// <summary>
    /// Runs once, before the class is first used. After an engine reset the next read of instance
    /// builds and initialises a new pool.
    /// </summary>
    static UITextureCameraMgr()
    {
        EngineLoop.ResetHandlers += () => _instance = null;
    }

    public static UITextureCameraMgr instance
    {
        get
        {
            // Init has to run here because the constructor creates no root, and cameras take the
            // root as their parent.
            if (_instance is null)
            {
                _instance = new UITextureCameraMgr();
                _instance.Init();
            }
            return _instance;
        }
    }

    public void Init()
    {
        Root = new SceneObject("modelRoot");
        Root.UseTransform<UITransform>();
        // Cameras and their models hang below this root, so they stand 10000 units out on each
        // axis, far from anything drawn near the origin.
        Root.Transform.LocalPosition = new Vector3(10000, 10000, 10000);
        // The pool outlives a scene change, so the objects its lists refer to must outlive it too.
        EngineObject.KeepAcrossLoads(Root);
        cameraList = new List<UITextureCamera>();
    }

    /// <summary>
    /// Width and height packed into one number: 256 by 512 gives 2560512. Keys stay distinct as
    /// long as the height is below 10000. The cast comes first so that the product is computed as a
    /// long.
    /// </summary>
    static long Key(int width, int height) => (long)width * 10000 + height;

    public UITextureCamera getUITextureCamera(string name, int camera_width, int camera_height)
    {
        long key = Key(camera_width, camera_height);
        // The count is tested as well because a list stays in the dictionary after its last camera
        // has been taken out.
        if (cacheCameraDic.TryGetValue(key, out var parked) && parked.Count > 0)
        {
            // Takes the camera parked last; removing from the end shifts no other entry.
            var cam = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            cam.ResetName(name);
            cam.SetActive(true);
            cameraList.Add(cam);
            return cam;
        }
        index += 1;
        var created = new UITextureCamera(name, index, Root, camera_width, camera_height);
        cameraList.Add(created);
        return created;
    }

    public bool destroyCamera(UITextureCamera? cam)
    {
        if (cam is null) return false;
        // Removing first makes a second return of the same camera fail here, so it cannot be
        // parked twice and later handed to two callers.
        if (!cameraList.Remove(cam))
        {
            EngineConsole.LogError("has no manager UITextureCamera " + cam);
            return false;
        }
        long key = Key(cam.camera_width, cam.camera_height);
        // With no list for this size yet, the test fails and the camera is parked; that fits the
        // limit, which is at least 1.
        if (cacheCameraDic.TryGetValue(key, out var parked) && parked.Count >= GetCameraLimitNum(cam.camera_width, cam.camera_height))
        {
            cam.destory();
            return true;
        }
        if (parked is null) cacheCameraDic[key] = parked = new List<UITextureCamera>();
        cam.SetActive(false);
        parked.Add(cam);
        return true;
    }

    /// <summary>
    /// How many idle cameras of one size are kept: the pixel budget divided by the texture area, plus one,
    /// at most ten. An empty or negative area (which would divide by zero) counts as a quotient of 0.
    /// </summary>
    internal static int GetCameraLimitNum(int camera_width, int camera_height)
    {
        // The product is taken as a long so that large sizes do not overflow. Worked limits:
        // 256x256 gives 16 + 1, cut to 10; 512x512 gives 4 + 1 = 5; 1024x1024 gives 1 + 1 = 2;
        // 2048x2048 gives 0 + 1 = 1.
        long area = (long)camera_width * camera_height;
        long quotient = area > 0 ? SIZE_LIMIT_VALUE / area : 0;
        return (int)Math.Min(MaxParked, quotient + 1);
    }

    public void Destroy()
    {
        // Active and parked cameras are torn down before the root, so each releases its temporary
        // texture and clears its camera's target while its objects still exist.
        foreach (var cam in cameraList) cam.destory();
        foreach (var list in cacheCameraDic.Values)
        {
            foreach (var cam in list) cam.destory();
            list.Clear();
        }
        cameraList.Clear();
        cacheCameraDic.Clear();
        if (Root is not null) EngineObject.DestroyImmediate(Root);
        Root = null;
    }

    public string GetMTInfoString(bool is_simple)
    {
        var sizes = new List<(string Size, List<(string Name, mtInfo Info)> Names)>();
        // Finds or creates the counter for a camera's size and name. Lists are used instead of
        // dictionaries, so the report shows sizes and names in the order first met, active cameras
        // before parked ones.
        mtInfo Entry(UITextureCamera cam)
        {
            string size = string.Format("{0}x{1}", cam.camera_width, cam.camera_height);
            // When nothing matches, FirstOrDefault returns a default tuple whose Names is null,
            // which marks a new size. The same test on Info below marks a new name.
            var names = sizes.FirstOrDefault(s => s.Size == size).Names;
            if (names is null) sizes.Add((size, names = new List<(string, mtInfo)>()));
            string name = cam.Name;
            var info = names.FirstOrDefault(n => n.Name == name).Info;
            if (info is null) names.Add((name, info = new mtInfo()));
            return info;
        }
        foreach (var cam in cameraList) Entry(cam).active_num++;
        int parkedCount = 0;
        foreach (var list in cacheCameraDic.Values)
            foreach (var cam in list) { Entry(cam).cache_num++; parkedCount++; }
        var sb = new StringBuilder();
        // Each pair reads active/parked. Two cameras of a size in use and one idle show as 2/1.
        // The simple form stops after this total.
        sb.AppendFormat("<font color=Color.New(0.9,0.2,0.2)>[{0}] - {1}/{2}</font>\n", "ModelTex总数", cameraList.Count, parkedCount);
        if (!is_simple)
        {
            foreach (var (size, names) in sizes)
            {
                sb.AppendFormat("<font color=Color.New(0.9,0.9,0.2)>[{0}] - {1}/{2}</font>\n", size, names.Sum(n => n.Info.active_num), names.Sum(n => n.Info.cache_num));
                foreach (var (name, info) in names)
                    sb.AppendFormat("--<font color=Color.New(0.2,0.9,0.2)>[{0}] - {1}/{2}</font>\n", name, info.active_num, info.cache_num);
            }
        }
        return sb.ToString();
    }
}

/// <summary>One model camera with its root, model node, camera object and render texture.</summary>
public class UITextureCamera
{
    const string ModelLayer = "Model";

    public uint _index;
    public RenderTexture? _cameraTexture;
    public SceneObject? _cameraObj;
    public SceneObject? _parent;
    public SceneObject? _sceneObject;
    public SceneObject? _modelObject;
    public Camera? _camera;
    public string _name;
    public int _widht;
    public int _height;

    public UITextureCamera(string name, uint index, SceneObject? root, int width, int height)
    {
        _name = name;
        _index = index;
        _parent = root;
        _widht = width;
        _height = height;
        _sceneObject = new SceneObject(name + index, root?.Transform);
        // Cameras stand 500 units apart by index, number 3 at x = 1500. With a far plane of 10,
        // one camera does not reach its neighbour's model.
        _sceneObject.Transform.LocalPosition = new Vector3(index * 500f, 0, 0);
        SetUp();
    }

    /// <summary>The name given by the last request.</summary>
    internal string Name => _name;

    void SetUp()
    {
        // A texture already held is given back before another is requested, so a repeated call
        // does not keep two.
        if (_cameraTexture is not null) RenderTexture.ReleaseTemporary(_cameraTexture);
        _cameraTexture = RenderTexture.GetTemporary(_widht, _height, 16, RenderTextureFormat.ARGB32);
        if (_cameraObj is null)
        {
            _modelObject = new SceneObject("Model", _sceneObject!.Transform);
            _modelObject.Transform.LocalPosition = Vector3.Zero;
            // The camera is a child of the model node, beside whatever AttachObject puts there, so
            // moving that node moves both together.
            _cameraObj = new SceneObject("model" + _index + "-Camera", _modelObject.Transform);
        }
        _camera = _cameraObj.GetOrAddComponent<Camera>();
        // Camera and attached model start at the same point. Only what lies between 1 and 10 units
        // from the camera is drawn, so the distance has to come from SetCameraPosition.
        _cameraObj.Transform.LocalPosition = Vector3.Zero;
        _camera.TargetTexture = _cameraTexture;
        _camera.Orthographic = false;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        // Zero alpha leaves the texture transparent around the model, so the panel behind the raw
        // image shows through.
        _camera.BackgroundColor = new Color(0, 0, 0, 0);
        _camera.CullingMask = LayerMask.GetMask(ModelLayer, "Default");
        _camera.FieldOfView = 24;
        _camera.NearClipPlane = 1;
        _camera.FarClipPlane = 10;
        _cameraObj.Transform.Rotation = Quaternion.Euler(0, 0, 0);
        _camera.Depth = 3;
        // NameToLayer gives -1 for a layer the project does not define; the object then keeps the
        // layer it has.
        int layer = LayerMask.NameToLayer(ModelLayer);
        if (layer >= 0) _cameraObj.Layer = layer;
    }

    internal void ResetName(string name)
    {
        _name = name;
        // The index stays at the end of the name, so cameras requested under one name still
        // differ: "hero" on camera 3 becomes "hero3".
        if (_sceneObject is not null) _sceneObject.Name = name + _index;
    }

    public void CreatePointLight(string name, LightType lightType, Color color, Vector3 pos, string layerType)
    {
        if (_camera is null) return;
        _camera.CullingMask = LayerMask.GetMask(string.IsNullOrEmpty(layerType) ? ModelLayer : layerType);
    }

    public void SetCameraPosition(float x, float y, float z)
    {
        if (_camera is not null) _camera.Transform.LocalPosition = new Vector3(x, y, z);
    }

    public void SetCameraRotate(float x, float y, float z)
    {
        if (_camera is not null) _camera.Transform.Rotation = Quaternion.Euler(x, y, z);
    }

    public void SetCameraSize(float size)
    {
        if (_camera is not null) _camera.OrthographicSize = size / 2;
    }

    public void setTexture(RawImage? texture)
    {
        // Binding an image also switches the camera on. Null switches it off and leaves an image
        // bound earlier untouched.
        if (texture is not null)
        {
            texture.Texture = _cameraTexture;
            SetActive(true);
        }
        else SetActive(false);
    }

    public RenderTexture? GetRenderTexture() => _cameraTexture;

    public void AttachObject(SceneObject model, float model_height)
    {
        if (_modelObject is null) return;
        // False keeps the model's local values instead of its world placement. Position and
        // rotation are then reset, while the model's own scale is kept.
        model.Transform.SetParent(_modelObject.Transform, false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.Rotation = Quaternion.Euler(0, 0, 0);
    }

    // spelled so by the script interface
    public void destory()
    {
        if (_cameraTexture is not null)
        {
            RenderTexture.ReleaseTemporary(_cameraTexture);
            // Cleared so that a second call does not release the same texture again.
            _cameraTexture = null;
        }
        if (_camera is not null && EngineObject.IsAlive(_camera)) _camera.TargetTexture = null;
        // Destroying the top node takes the model node, the camera and any attached model with it.
        // The liveness tests cover nodes already gone with their parent.
        if (_sceneObject is not null && EngineObject.IsAlive(_sceneObject)) EngineObject.Destroy(_sceneObject);
    }

    public void SetActive(bool active)
    {
        if (_sceneObject is not null && EngineObject.IsAlive(_sceneObject)) _sceneObject.SetActive(active);
    }

    public bool IsActive() => _sceneObject is not null && EngineObject.IsAlive(_sceneObject) && _sceneObject.ActiveSelf;

    public int camera_width => _widht;
    public int camera_height => _height;
    public Camera? camera => _camera;
}
