using Engine;
using Engine.Rendering;

/// <summary>
/// The cameras the scripts and the UI code need: the main camera, a camera by scene path, the UI camera
/// of a canvas layer, and the point on the front canvas over a world point.
/// </summary>
public class CameraUtils
{
    const string BackCamera = "[UIRoot]/UICanvas_main_back/Camera_main_back";
    const string FrontCamera = "[UIRoot]/UICanvas_main_front/Camera_main_front";
    const string TransitionsCamera = "[UIRoot]/UICanvas_Transitions/Camera_Transitions";

    public static Camera? GetCamera() => Camera.Main;

    /// <summary>The camera of the object at the path; the main camera when nothing is found there.</summary>
    public static Camera? FindCamera(string path)
    {
        SceneObject? go = SceneObject.Find(path);
        return go is null ? Camera.Main : go.GetComponent<Camera>();
    }

    /// <summary>The UI camera that draws a canvas layer, by the layer's name; none for any other layer.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        string? path = LayerMask.LayerToName(layer) switch
        {
            "UIMainBack" => BackCamera,
            "UIMainFront" => FrontCamera,
            "UITransitions" => TransitionsCamera,
            _ => null,
        };
        return path is null ? null : SceneObject.Find(path)?.GetComponent<Camera>();
    }

    /// <summary>The world point on the front canvas that lies over <paramref name="from"/> as the main camera sees it.</summary>
    public static Vector3 GetUiPointAt(Vector3 from)
    {
        Camera main = Camera.Main ?? throw new InvalidOperationException("GetUiPointAt: there is no main camera");
        Camera ui = Korvo.AppFacade.Instance.GetManager<Korvo.PanelManager>(Korvo.ManagerName.Panel)?.m_config?.camera_canvas_main_front
                    ?? throw new InvalidOperationException("GetUiPointAt: the UI root has no front canvas camera");
        return ui.ViewportToWorldPoint(main.WorldToViewportPoint(from));
    }
}

/// <summary>Writes on which side of the camera's first frustum plane the target lies, each frame.</summary>
public class TestFrustumCast : Behaviour
{
    public Camera? cam;
    public float length = 1;
    public Transform? targetTransform;

    protected internal override void Update()
    {
        if (cam is null || targetTransform is null) return;
        Plane[] planes = GeometryUtility.CalculateFrustumPlanes(cam);
        EngineConsole.Log("side:" + (planes[0].GetSide(targetTransform.Position) ? "True" : "False"));
    }
}

/// <summary>Casts a ray from the screen centre through its camera each frame and keeps the result.</summary>
public class TestScreenRay : Behaviour
{
    public Camera? cam;
    public Ray ray;
    public LayerMask layerMask = -1;
    public bool hit;
    public RayHit hitInfo;

    protected internal override void Start() => cam = GetComponent<Camera>();

    protected internal override void Update()
    {
        if (cam is null) return;
        ray = cam.ScreenPointToRay(new Vector3(Screen.Width / 2, Screen.Height / 2, 0));
        hit = Physics.Raycast(ray, out hitInfo, float.PositiveInfinity, layerMask);
    }
}

/// <summary>Moves toward its target with critically damped smoothing.</summary>
public class TestSmooth : Behaviour
{
    public Transform? target;
    public float smoothTime = 2;
    public Vector3 velocity;

    protected internal override void Update()
    {
        if (target is null) return;
        Transform.Position = Vector3.SmoothDamp(Transform.Position, target.Position, ref velocity, smoothTime);
    }
}

/// <summary>Goes back and forth between where it started and <see cref="endPosition"/>.</summary>
public class CubeMover : Behaviour
{
    public Vector3 stratPosition;
    public Vector3 endPosition;
    public float speed = 1.5f;
    public bool isStart;
    public bool isEnd;

    protected internal override void Start()
    {
        stratPosition = Transform.Position;
        isStart = true;
    }

    protected internal override void Update()
    {
        if (isStart)
        {
            Transform.Position = Vector3.MoveTowards(Transform.Position, endPosition, speed * Time.DeltaTime);
            if (Vector3.Distance(Transform.Position, endPosition) < 0.05f) { isStart = false; isEnd = true; }
        }
        if (isEnd)
        {
            Transform.Position = Vector3.MoveTowards(Transform.Position, stratPosition, speed * Time.DeltaTime);
            if (Vector3.Distance(Transform.Position, stratPosition) < 0.05f) { isEnd = false; isStart = true; }
        }
    }
}

namespace GameEngine.Utils
{
    /// <summary>
    /// A closed route through waypoint nodes; positions and directions are read by distance travelled,
    /// straight or smoothed (uniform Catmull-Rom). The route's positions and lengths are taken when the
    /// behaviour wakes; a route of fewer than two waypoints has none, and reads as its one waypoint (or
    /// the origin) with no direction.
    /// </summary>
    public class WaypointCircuit : Behaviour
    {
        public WaypointList waypointList = new();
        public bool smoothRoute = true;
        public int numPoints;
        public Vector3[]? points;
        public float[]? distances;
        public float editorVisualisationSubsteps = 100;
        public float totalTime = 10;
        public float stayTime = 30;
        public float Length { get; private set; }
        public int p0n, p1n, p2n, p3n;
        public float i;
        public Vector3 P0, P1, P2, P3;

        public Transform[] Waypoints => waypointList.items;

        protected internal override void Awake()
        {
            if (Waypoints.Length > 1)
            {
                CachePositionsAndDistances();
                Length = distances![^1];
            }
            numPoints = Waypoints.Length;
        }

        void CachePositionsAndDistances()
        {
            int n = Waypoints.Length;
            points = new Vector3[n + 1];
            distances = new float[n + 1];
            float total = 0;
            for (int k = 0; k <= n; k++)
            {
                Transform? a = Waypoints[k % n], b = Waypoints[(k + 1) % n];
                if (a is null || b is null || !EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) continue;
                points[k] = a.Position;
                distances[k] = total;
                total += Vector3.Distance(a.Position, b.Position);
            }
        }

        bool HasRoute => points is not null && distances is not null && numPoints > 1;

        public RoutePoint GetRoutePoint(float dist)
        {
            Vector3 p1 = GetRoutePosition(dist);
            if (!HasRoute) return new RoutePoint(p1, Vector3.Zero);
            Vector3 p2 = GetRoutePosition(dist + 0.1f);
            return new RoutePoint(p1, (p2 - p1).Normalized);
        }

        public Vector3 GetRoutePosition(float dist)
        {
            if (!HasRoute)
            {
                Transform? only = Waypoints.Length > 0 ? Waypoints[0] : null;
                return only is not null && EngineObject.IsAlive(only) ? only.Position : Vector3.Zero;
            }
            int n = numPoints;
            float[] d = distances!;
            if (Length == 0) Length = d[^1];
            if (Length <= 0) return points![0];
            dist = Mathx.Repeat(dist, Length);
            int point = 0;
            while (point < d.Length - 1 && d[point] < dist) ++point;
            p1n = (point - 1 + n) % n;
            p2n = point;
            i = Mathx.InverseLerp(d[p1n], d[p2n], dist);
            if (smoothRoute)
            {
                p0n = (point - 2 + n) % n;
                p3n = (point + 1) % n;
                p2n %= n;
                P0 = points![p0n]; P1 = points[p1n]; P2 = points[p2n]; P3 = points[p3n];
                return CatmullRom(P0, P1, P2, P3, i);
            }
            return Vector3.Lerp(points![p1n], points[p2n], i);
        }

        static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
            0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * (t * t) + (3 * p1 - p0 - 3 * p2 + p3) * (t * t * t));

        [Serializable]
        public class WaypointList
        {
            public WaypointCircuit? circuit;
            public Transform[] items = Array.Empty<Transform>();
        }

        public struct RoutePoint
        {
            public Vector3 position;
            public Vector3 direction;

            public RoutePoint(Vector3 position, Vector3 direction)
            {
                this.position = position;
                this.direction = direction;
            }
        }
    }
}
