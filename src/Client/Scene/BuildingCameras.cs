using System.Collections;
using Client.Scene;
using Engine;
using Engine.Rendering;

namespace GameEngine.Utils
{
    /// <summary>
    /// The camera rig of the building view: a one-finger (or mouse) drag slides the rig over the ground
    /// inside <see cref="xRange"/> and <see cref="zRange"/>, the camera's height follows the rig's depth, the
    /// wheel or the scripts zoom the field of view, and two glides fly the rig to the building
    /// <see cref="tre"/> and back out.
    /// </summary>
    public class CameraFlow : Behaviour
    {
        public Vector2 xRange = new(-25, 21);
        public Vector2 zRange = new(0, 90);
        public Vector2 yRange = new(20, 40);
        public Vector2 xRotation = new(35, 60);
        public Vector2 fov = new(20, 55);
        public float xRotBegin = 0.1f;
        public float cameCurScale;
        public float moveScale1 = 7.3f;
        public float moveScale2 = 3;
        public float sensitivityAmt = 0.003f;
        public float cameOutBuildFov = 50;
        public float cameEnterBuildFov = 25;
        public Vector3 lastPos;
        public Transform? tre;
        public Camera? cam;
        // spelled so by the script interface
        public Vector3 lasetDelta;

        protected internal override void Start() => cameCurScale = 0;

        /// <summary>The rig's camera: the first one among the rig and its descendants when none is set.</summary>
        Camera? FindCam()
        {
            if (cam is null)
            {
                cam = SceneObject.GetComponentInChildren<Camera>();
                if (cam is not null) cam.DepthTextureMode = DepthTextureMode.Depth;
            }
            return cam;
        }

        float HeightAt(float z) => Mathx.Clamp(z * yRange.Y / zRange.Y, yRange.X, yRange.Y);

        protected internal override void Update()
        {
            Camera? c = FindCam();
            Input.PrimaryPointer(out Vector2 pointer2, out _, out bool held, out _);
            if (!held || IsClickUpOverUI())
            {
                lastPos = Vector3.Zero;
            }
            else
            {
                var pointer = new Vector3(pointer2.X, pointer2.Y, 0);
                if (lastPos == Vector3.Zero) lastPos = pointer;
                Vector3 delta = (pointer - lastPos) * Mathx.Lerp(moveScale1, moveScale2, cameCurScale);
                Vector3 move = new Vector3(-delta.X, 0, -delta.Y) * (sensitivityAmt * Time.TimeScale);
                Vector3 p = Transform.Position;
                float h = HeightAt(p.Z);
                var next = new Vector3(Mathx.Clamp(p.X + move.X, xRange.X, xRange.Y), p.Y, Mathx.Clamp(p.Z + move.Z, zRange.X, zRange.Y));
                if (c is not null) c.Transform.LocalPosition = new Vector3(0, h * Time.TimeScale, 0);
                Transform.Position = next;
                lastPos = pointer;
            }
            ScaleCamera(Input.GetAxis("Mouse ScrollWheel"));
        }

        public void ScaleCamera(float scale)
        {
            if (scale == 0) return;
            cameCurScale = Mathx.Clamp(cameCurScale + scale, 0, 1);
            float t = Mathx.Clamp(cameCurScale - xRotBegin, 0, 1) / (1 - xRotBegin);
            if (FindCam() is { } c) c.FieldOfView = Mathx.Lerp(fov.Y, fov.X, t);
        }

        public static bool IsClickUpOverUI() => PointerOverUi.Test();

        public void MoveCamera() => StartRoutine(MoveCamereToBulidMode());

        public void MoveCameraOut() => StartRoutine(OutMoveCamereIEnumerator());

        public IEnumerator MoveCamereToBulidMode(float totalSecode = 2)
        {
            Camera? c = FindCam();
            if (c is null || tre is null || !EngineObject.IsAlive(tre)) yield break;
            Vector3 goal = new(tre.Position.X, 0, tre.Position.Z - 10);
            Vector3 start = Transform.Position;
            float startFov = c.FieldOfView;
            float elapsed = 0;
            while (true)
            {
                elapsed += Time.DeltaTime;
                if (elapsed >= totalSecode) yield break;
                float t = elapsed / totalSecode;
                Transform.Position = new Vector3(Mathx.Lerp(start.X, goal.X, t), 0, Mathx.Lerp(start.Z, goal.Z, t));
                c.Transform.LocalPosition = new Vector3(0, HeightAt(Transform.Position.Z), 0);
                c.FieldOfView = Mathx.Lerp(startFov, fov.Y, t);
                yield return null;
            }
        }

        public IEnumerator OutMoveCamereIEnumerator(float totalSecode = 2)
        {
            Camera? c = FindCam();
            if (c is null || tre is null || !EngineObject.IsAlive(tre)) yield break;
            float startFov = c.FieldOfView;
            float goalZ = tre.Position.Z - 11;
            float startZ = Transform.Position.Z;
            float elapsed = 0;
            while (true)
            {
                elapsed += Time.DeltaTime;
                if (elapsed >= totalSecode) yield break;
                float t = elapsed / totalSecode;
                c.Transform.LocalRotation = Quaternion.Euler(Mathx.Lerp(xRotation.X, xRotation.Y, t), 0, 0);
                c.FieldOfView = Mathx.Lerp(startFov, fov.Y, t);
                Transform.Position = new Vector3(Transform.Position.X, 0, Mathx.Lerp(startZ, goalZ, t));
                yield return null;
            }
        }
    }

    /// <summary>
    /// An orbit camera's damped pitch, yaw, distance and look point, following a point or a locked
    /// target. Its owner calls <see cref="Tick"/> once per frame and applies the look point and offset.
    /// </summary>
    public sealed class ToolCameraCtrl
    {
        static ToolCameraCtrl? instance;

        bool _is_lock;
        Transform? _target;
        public const float default_distance = 18;
        public const float default_angle = 40;
        public const float default_horAngle = 0;
        public const float default_fov = 35;
        public static Vector3 default_offset = new(0, 2, 0);
        public float _destDistance = 18;
        public float _destAngle = 40;
        public float _destHorAngle;
        public float _destFov = 35;
        public Vector3 _destPos;
        public Vector3 _destOffset = default_offset;
        public Vector3 _curOffsetPos;
        public Vector3 _curAxisPos;
        public float _curDistance;
        public float _curAngle;
        public float _curHorAngle;
        public float _curFov;
        public float movementAxisDamping = 20;
        public float distanceDamping = 12;
        public float rotateHDamping = 20;
        public float rotateVDamping = 20;
        bool _useable;

        public static ToolCameraCtrl Instance => instance ??= new ToolCameraCtrl();

        public bool IsLock => _is_lock;
        public bool Useable { set => _useable = value; }

        public void LockTarget(Transform? target)
        {
            _target = target;
            _is_lock = target is not null && EngineObject.IsAlive(target);
        }

        public void Tick()
        {
            if (!_useable) return;
            float dt = RealTime.deltaTime;
            _curAngle = Mathx.Lerp(ShorterWay(_curAngle, _destAngle), _destAngle, rotateVDamping * dt);
            _curHorAngle = Mathx.Lerp(ShorterWay(_curHorAngle, _destHorAngle), _destHorAngle, rotateHDamping * dt);
            if (!_is_lock) _curAxisPos = Vector3.Lerp(_curAxisPos, _destPos, movementAxisDamping * dt);
            else if (_target is not null && EngineObject.IsAlive(_target)) _curAxisPos = Vector3.Lerp(_curAxisPos, _target.Position + _destOffset, movementAxisDamping * dt);
            _curDistance = Mathx.Lerp(_curDistance, _destDistance, distanceDamping * dt);
            _curOffsetPos = Quaternion.AngleAxis(_curHorAngle, Vector3.Up) * (Quaternion.AngleAxis(_curAngle, Vector3.Right) * new Vector3(0, 0, -_curDistance));
        }

        /// <summary>More than half a turn apart: the current angle moves by a whole turn toward the goal, so the ease takes the shorter way.</summary>
        static float ShorterWay(float current, float dest)
        {
            if (MathF.Abs(current - dest) > 180) current += current > dest ? -360 : 360;
            return current;
        }

        internal static void ResetForTests() => instance = null;
    }

    /// <summary>
    /// Shakes the main camera with a random offset that shrinks to nothing over <see cref="shakeTime"/>
    /// seconds, from each enabling and each <see cref="Trigger"/>. Each frame the previous frame's offset is
    /// taken back before the new one is added, so the camera shakes around wherever it is meant to be
    /// (also while something else moves it) and is back there when the shake ends or is stopped.
    /// </summary>
    public class CameraShakeEffect : Behaviour
    {
        public Vector3 shakeDir = Vector3.One;
        public float shakeTime = 1;
        public float currentTime;
        public float totalTime;

        Vector3 _applied;
        Camera? _shaken;

        protected internal override void OnEnable() => Trigger();

        protected internal override void OnDisable() => Stop();

        protected internal override void LateUpdate() => UpdateShake();

        public void Trigger()
        {
            currentTime = shakeTime;
            totalTime = shakeTime;
        }

        public void Stop()
        {
            currentTime = 0;
            totalTime = 0;
            TakeBack();
        }

        public void UpdateShake()
        {
            if (currentTime > 0 && totalTime > 0)
            {
                Camera? main = Camera.Main;
                if (main is null) { currentTime -= Time.DeltaTime; return; }
                float f = currentTime / totalTime;
                var offset = new Vector3(Draw(f * MathF.Abs(shakeDir.X)), Draw(f * MathF.Abs(shakeDir.Y)), Draw(f * MathF.Abs(shakeDir.Z)));
                if (!ReferenceEquals(main, _shaken)) TakeBack();
                main.Transform.Position = main.Transform.Position - _applied + offset;
                _applied = offset;
                _shaken = main;
                currentTime -= Time.DeltaTime;
            }
            else
            {
                currentTime = 0;
                totalTime = 0;
                TakeBack();
            }
        }

        static float Draw(float extent) => EngineRandom.Range(-extent, extent);

        void TakeBack()
        {
            if (_shaken is { } c && EngineObject.IsAlive(c)) c.Transform.Position -= _applied;
            _applied = Vector3.Zero;
            _shaken = null;
        }
    }
}

/// <summary>Unscaled time since start and the unscaled duration of the last frame.</summary>
public static class RealTime
{
    public static float time => Time.RealtimeSinceStartup;
    public static float deltaTime => Time.UnscaledDeltaTime;
}
