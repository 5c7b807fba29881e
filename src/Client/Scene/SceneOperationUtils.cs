/*
 * Drives the camera rig from touch gestures, the mouse wheel and script calls. Gesture handlers
 * only store deltas and flags or start a glide; Update then turns the rig by easing currentAngle
 * towards targetAngle, and LateUpdate keeps it beside a followed character. The mode changes start
 * through Glide, which holds the single running routine, while isInching keeps Update and the
 * gestures off the camera until that routine is done. A tap on a character records the pose, and
 * OutSeeMode glides back to it.
 */
using System.Collections;
using Client.Scene;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The camera operator of the town scene, on the camera rig (the rig turns and moves; its camera below it
/// only gets its local pitch and field of view from here). Drags turn the rig in the overview and the
/// follow view and pan it in the closer view; pinches (the wheel on the desktop) zoom and switch between
/// the overview and the closer view; a double tap switches too; a single tap on a "Player" character
/// flies to it and follows it. Glides and zooms are frame-stepped routines of <see cref="inchingTime"/>
/// seconds; only one of them runs at a time (a new one replaces the running one).
/// </summary>
public class SceneOperationUtils : Behaviour
{
    /// <summary>
    /// The numbers cross the script interface through GetCurrentMode and SetCurrentMode, so they
    /// must keep their values.
    /// </summary>
    public enum ModeType { Global = 0, Center = 1, See = 2, Build = 3 }
    public enum ActionType { Zoom = 0, Drag = 1 }
    public enum ZoomType { Narrow = 0, Enlarge = 1 }

    public Camera? mainCamera;
    // spelled so by the script interface
    public SceneObject? secneObject;
    public float lastPointX;
    public float lastPointY;
    /// <summary>
    /// True while a zoom, a flight to a character or the return from it runs; Update, drags and
    /// taps then do nothing. A routine clears it at its own end, and Glide clears it for a routine
    /// it stops.
    /// </summary>
    public bool isInching;
    public bool isOperation = true;
    public bool isDrag;
    public bool isRotateLR;
    public bool isRotateUD;
    public Vector3 inchingAngle;
    /// <summary>
    /// Where the drags want the rig to point, in degrees. It is added up here and not read back
    /// from the transform, so Y can pass 360 without a jump in the easing.
    /// </summary>
    public Vector3 targetAngle;
    public float upRotateDamper = 2;
    public float rotateDamper = 0.2f;
    public float rotateDeltaX;
    public float rotateDeltaY;
    public float maxAngleX = 15;
    public float minAngleX = -15;
    public float dragSpeed = 1.5f;
    public float maxFieldOfView = 55;
    public float minFieldOfView = 25;
    public float seeMinFieldOfView = 5;
    public float centerFieldOfView = 35;
    public float centerFingersFieldOfView = 45;
    public float seeFieldOfView = 15;
    public float seeAngleX = 20;
    public float offsetLook = 45;
    public float dialogueFieldOfView = 20;
    public float finalScale = 0.025f;
    public float inchingTime = 0.7f;
    public bool isFollow;
    /// <summary>
    /// True while the camRecord fields hold the pose from before the first tap; later taps must not
    /// overwrite it.
    /// </summary>
    public bool isRecord;
    public Vector3 camRecordPosition;
    public Vector3 camRecordEulerAngles;
    public Quaternion camRecordQuaternion;
    public float camRecordFv;
    public ModeType clickRecordMode = ModeType.Global;
    public Vector3 currentAngle;
    /// <summary>
    /// The lower end that ZoomIn pulls towards: minFieldOfView normally, seeMinFieldOfView from a
    /// tap on a character until FinishReturn.
    /// </summary>
    public float curMinFieldOfView;
    public float curCameraScale;
    public ActionType currentActionType;
    public ModeType currentMode;
    public SceneObject? curSeeObject;
    public float scDistance;
    /// <summary>
    /// Target position minus rig position, measured when the flight to the target ends.
    /// </summary>
    public Vector3 offsetFollow;

    const string FrontCanvasPath = "[UIRoot]/UICanvas_main_front";
    const string ScrollAxis = "Mouse ScrollWheel";

    // A drag that began over the UI is the UI's, wherever it goes: it turns nothing here.
    bool _dragFromUi;

    // The one glide or zoom under way; a new one stops it first, so that two never write the camera at once.
    Routine? _glide;
    /// <summary>
    /// Tells Glide that the routine it cuts short is the return from a character, whose closing
    /// FinishReturn must still be done.
    /// </summary>
    bool _glideIsReturn;

    protected internal override void Start()
    {
        // Without the front canvas the touch area is left as it is.
        if (SceneObject.Find(FrontCanvasPath) is { } front)
        {
            TouchGestures.TouchAreaRect = front.Transform as UITransform;
        }
        // A negative layer index is raised to 0, giving the mask 1. Unclamped, -1 would shift by
        // 31, because C# uses only the low five bits of the count, and pick the topmost layer bit.
        TouchGestures.PickableLayers = 1 << Math.Max(0, LayerMask.NameToLayer("UIMainFront"));
        TouchGestures.AutoSelect = true;
        // These subscriptions must be matched one for one in OnDestroy, or the gestures would go
        // on calling a destroyed rig.
        TouchGestures.DragStart += OnDragStartHandler;
        TouchGestures.Drag += OnDragHandler;
        TouchGestures.DragEnd += On_SwipeEnd;
        TouchGestures.DoubleTap += OnDoubleTapHandler;
        curMinFieldOfView = minFieldOfView;
        currentActionType = ActionType.Drag;
        currentMode = ModeType.Global;
        curSeeObject = secneObject;
    }

    protected internal override void OnDestroy()
    {
        TouchGestures.DragStart -= OnDragStartHandler;
        TouchGestures.Drag -= OnDragHandler;
        TouchGestures.DragEnd -= On_SwipeEnd;
        TouchGestures.DoubleTap -= OnDoubleTapHandler;
        TouchGestures.TouchAreaRect = null;
    }

    // ---- script-facing ----

    public int GetCurrentMode() => (int)currentMode;

    /// <summary>
    /// Setting the present mode again does nothing. See (2) only changes the mode: no glide starts
    /// and no pose is recorded, which is the case OutSeeMode handles when isRecord is false.
    /// </summary>
    public void SetCurrentMode(int mode)
    {
        var m = (ModeType)mode;
        if (m == currentMode) return;
        switch (m)
        {
            case ModeType.Global: Glide(zoomCamera(ZoomType.Narrow, maxFieldOfView)); break;
            case ModeType.Center:
            case ModeType.Build: Glide(zoomCamera(ZoomType.Enlarge, centerFieldOfView)); break;
        }
        currentMode = m;
    }

    public void OutSeeMode()
    {
        if (currentMode != ModeType.See) return;
        // Following has to end before the glide, since LateUpdate would otherwise put the rig back
        // beside the target each frame.
        isFollow = false;
        // The flag is read before it is cleared; clearing it lets the next tap record a fresh
        // pose.
        bool recorded = isRecord;
        isRecord = false;
        if (!recorded)
        {
            // Nothing was recorded on the way in (the mode was set from a script): return from where the
            // rig is, to the field of view of the mode it goes back to, instead of to an empty pose.
            camRecordPosition = Transform.Position;
            camRecordQuaternion = Transform.Rotation;
            camRecordEulerAngles = targetAngle;
            camRecordFv = clickRecordMode == ModeType.Global ? maxFieldOfView : centerFieldOfView;
        }
        // currentMode stays See during the flight back; MoveCamereToOut sets the earlier mode when
        // it finishes.
        Glide(MoveCamereToOut(), isReturn: true);
    }

    public void CloseOperation() => isOperation = false;
    public void OpenOperation() => isOperation = true;

    /// <summary>
    /// The goal lies offsetLook above the given point: with 45, (10, 0, 5) becomes (10, 45, 5).
    /// </summary>
    public void GoToPosition(Vector3 pos) => Glide(MoveCamereToPosition(new Vector3(pos.X, pos.Y + offsetLook, pos.Z)));

    public bool IsClickUpOverUI() => PointerOverUi.Test();

    void Glide(IEnumerator routine, bool isReturn = false)
    {
        // A stopped routine never reaches its last lines, so its clean-up is done here: isInching
        // is released, or input would stay blocked, and a cut return still resets its zoom limit
        // and watched object. This must come before _glideIsReturn is overwritten for the new
        // routine.
        if (_glide is { IsRunning: true } running)
        {
            StopRoutine(running);
            isInching = false;
            if (_glideIsReturn) FinishReturn();
        }
        _glideIsReturn = isReturn;
        _glide = StartRoutine(routine);
    }

    // ---- per frame ----

    protected internal override void Update()
    {
        if (isInching) return;
        // Comes before the isOperation test, so CloseOperation stops the turning but not the zoom.
        DoubleFingersZoom();
        if (!isOperation) return;
        if (!TurningAllowed()) return;
        // OnDragStartHandler sets both flags outside Center mode, and then Y takes the delta here
        // and again below: a delta of 10 at damper 0.2 turns the target by 2 + 2 = 4 degrees in a
        // frame.
        if (isRotateLR) targetAngle.Y += rotateDeltaX * rotateDamper;
        if (isRotateUD)
        {
            // Only the pitch is limited: at 14 degrees, a delta of 10 would give 16 and is held at
            // 15.
            targetAngle.X = Mathx.Clamp(targetAngle.X + rotateDeltaY * rotateDamper, minAngleX, maxAngleX);
            targetAngle.Y += rotateDeltaX * rotateDamper;
        }
        // Closes a share of the remaining gap each frame: with damper 2 and a frame of 0.02 s that
        // is 4 percent, so a gap of 10 degrees shrinks by 0.4. It runs without a drag too, so the
        // rig eases out after the finger lifts.
        currentAngle = Vector3.Lerp(currentAngle, targetAngle, upRotateDamper * Time.DeltaTime);
        ApplyAngles();
    }

    protected internal override void LateUpdate()
    {
        // Undoes the subtraction that made offsetFollow: a target at (10, 0, 5) with offset (2, 0,
        // 1) puts the rig at (8, 0, 4). A destroyed target leaves the rig where it is.
        if (isFollow && curSeeObject is { } target && EngineObject.IsAlive(target))
            Transform.Position = target.Transform.Position - offsetFollow;
    }

    /// <summary>
    /// On mobile a second finger means a pinch, so turning needs fewer than two touches. Center
    /// pans instead, and Build does not turn.
    /// </summary>
    bool TurningAllowed()
    {
        if (Platform.IsMobile)
            return (currentMode == ModeType.Global && Input.TouchCount < 2) || (currentMode == ModeType.See && Input.TouchCount <= 1);
        return currentMode is ModeType.Global or ModeType.See;
    }

    void ApplyAngles()
    {
        // Pitch is kept with the opposite sign to the transform's: a currentAngle.X of 15 becomes
        // an Euler X of -15.
        inchingAngle.X = -currentAngle.X;
        inchingAngle.Y = currentAngle.Y;
        Transform.EulerAngles = inchingAngle;
    }

    void DoubleFingersZoom()
    {
        float d = 0;
        if (Platform.IsMobile)
        {
            if (IsClickUpOverUI()) return;
            if (Input.TouchCount == 2)
            {
                // Blocks OnDragHandler until no finger is left, so that lifting one finger after a
                // pinch does not turn or pan the rig with the other.
                currentActionType = ActionType.Zoom;
                Touch a = Input.GetTouch(0), b = Input.GetTouch(1);
                if (a.Phase == TouchPhase.Moved || b.Phase == TouchPhase.Moved)
                {
                    // Rebuilds last frame's finger positions to compare the distances; a finger
                    // that did not move keeps its present position. Fingers 200 apart now and 160
                    // before give 40 * 0.025 = 1, a zoom in; a shrinking distance gives a negative
                    // d.
                    Vector2 pa = a.Phase == TouchPhase.Moved ? a.Position - a.DeltaPosition : a.Position;
                    Vector2 pb = b.Phase == TouchPhase.Moved ? b.Position - b.DeltaPosition : b.Position;
                    d = ((a.Position - b.Position).Magnitude - (pa - pb).Magnitude) * finalScale;
                }
            }
            else if (Input.TouchCount == 0 && currentActionType == ActionType.Zoom)
            {
                currentActionType = ActionType.Drag;
            }
        }
        else
        {
            // The wheel value is used as it comes, without finalScale.
            d = Input.GetAxis(ScrollAxis);
        }
        if (d > 0) ZoomIn(d);
        else if (d < 0) ZoomOut(d);
    }

    void ZoomIn(float d)
    {
        if (mainCamera is null) return;
        // The scale sets how fast the view narrows, not how far. At scale 0.5 and a frame of 0.02
        // s, a view of 55 moves 1 percent of the way to 25, to 54.7.
        curCameraScale = Mathx.Clamp(curCameraScale + d, 0, 1);
        mainCamera.FieldOfView = Mathx.Lerp(mainCamera.FieldOfView, curMinFieldOfView, curCameraScale * Time.DeltaTime);
        // With a maximum of 55, the switch to the closer view comes once the view has narrowed to
        // 54. The mode changes before the glide, which then takes over the zoom.
        if (currentMode == ModeType.Global && mainCamera.FieldOfView <= maxFieldOfView - 1)
        {
            currentMode = ModeType.Center;
            Glide(zoomCamera(ZoomType.Enlarge, centerFingersFieldOfView));
        }
    }

    void ZoomOut(float d)
    {
        if (mainCamera is null) return;
        // d is negative here, so subtracting it raises the scale: 0.2 with a d of -0.1 becomes
        // 0.3.
        curCameraScale = Mathx.Clamp(curCameraScale - d, 0, 1);
        mainCamera.FieldOfView = Mathx.Lerp(mainCamera.FieldOfView, maxFieldOfView, curCameraScale * Time.DeltaTime);
        // With the default of 45 the overview returns at 44 or wider, so after a double tap, which
        // aims for 35, the view must first be widened by hand.
        if (currentMode == ModeType.Center && mainCamera.FieldOfView >= centerFingersFieldOfView - 1)
        {
            currentMode = ModeType.Global;
            Glide(zoomCamera(ZoomType.Narrow, maxFieldOfView));
        }
    }

    // ---- gestures ----

    public void OnDragStartHandler(Gesture gesture)
    {
        // Decided once for the whole drag; OnDragHandler then ignores it even after the finger has
        // left the UI.
        _dragFromUi = IsClickUpOverUI();
        if (_dragFromUi) return;
        lastPointX = gesture.Position.X;
        lastPointY = gesture.Position.Y;
        if (currentMode == ModeType.Center) isDrag = true;
        else { isRotateLR = true; isRotateUD = true; }
    }

    public void OnDragHandler(Gesture gesture)
    {
        if (_dragFromUi || IsClickUpOverUI() || !isOperation || isInching || currentActionType == ActionType.Zoom) return;
        Vector2 p = gesture.Position;
        switch (gesture.Swipe)
        {
            case SwipeDirection.Left:
            case SwipeDirection.Right:
                isRotateLR = true;
                rotateDeltaX = p.X - lastPointX;
                break;
            case SwipeDirection.Up:
            case SwipeDirection.Down:
                isRotateUD = true;
                rotateDeltaX = p.X - lastPointX;
                rotateDeltaY = p.Y - lastPointY;
                break;
        }
        // Must run before lastPointX and lastPointY are overwritten below, because the pan is
        // measured from them.
        if (currentMode == ModeType.Center) normalBrowseMap(p);
        lastPointX = p.X;
        lastPointY = p.Y;
    }

    // spelled so on purpose: the name the client has always had; keep it
    void normalBrowseMap(Vector2 p)
    {
        // A narrower view pans more slowly, as the same ground fills more of the screen: the
        // factor is 1.5 at a view of 55 and about 0.95 at 35. With no camera the widest view is
        // assumed.
        float fov = mainCamera?.FieldOfView ?? maxFieldOfView;
        float k = dragSpeed * fov / maxFieldOfView;
        // The rig moves against the finger, so the ground seems to be dragged along with it.
        Transform.Translate(Vector3.Left * ((p.X - lastPointX) * k * Time.DeltaTime));
        Transform.Translate(Vector3.Back * ((p.Y - lastPointY) * k * Time.DeltaTime));
        lastPointX = p.X;
        lastPointY = p.Y;
    }

    public void On_SwipeEnd(Gesture gesture)
    {
        isDrag = false;
        isRotateLR = false;
        isRotateUD = false;
    }

    /// <summary>
    /// Build has no case, so a double tap changes nothing there.
    /// </summary>
    public void OnDoubleTapHandler(Gesture gesture)
    {
        if (IsClickUpOverUI() || !isOperation || isInching) return;
        switch (currentMode)
        {
            case ModeType.See:
                OutSeeMode();
                break;
            case ModeType.Center:
                currentMode = ModeType.Global;
                Glide(zoomCamera(ZoomType.Narrow, maxFieldOfView));
                break;
            case ModeType.Global:
                currentMode = ModeType.Center;
                Glide(zoomCamera(ZoomType.Enlarge, centerFieldOfView));
                break;
        }
    }

    public void On_SimpleTap(Gesture gesture)
    {
        if (!isOperation || isInching || mainCamera is null) return;
        Vector3 at = Platform.IsMobile && Input.TouchCount > 0
            ? new Vector3(Input.GetTouch(0).Position.X, Input.GetTouch(0).Position.Y, 0)
            : Input.MousePosition;
        // Only the object the ray reports counts, so a character hidden behind another collider is
        // not picked.
        if (!Physics.Raycast(mainCamera.ScreenPointToRay(at), out RayHit hit) || hit.SceneObject is not { } picked || !picked.CompareTag("Player")) return;
        // Compared by name: another tap on the watched character, or on one with the same name,
        // starts no new flight.
        if (curSeeObject is { } seen && EngineObject.IsAlive(seen) && seen.Name == picked.Name) return;
        curSeeObject = picked;
        // Moving from one character to the next keeps the first record, so OutSeeMode returns to
        // the pose and mode from before the first tap.
        if (!isRecord)
        {
            camRecordPosition = Transform.Position;
            camRecordEulerAngles = targetAngle;
            camRecordQuaternion = Transform.Rotation;
            camRecordFv = mainCamera.FieldOfView;
            clickRecordMode = currentMode;
            isRecord = true;
        }
        // Stops following the previous character, or LateUpdate would overwrite the flight to the
        // new one.
        isFollow = false;
        currentMode = ModeType.See;
        curMinFieldOfView = seeMinFieldOfView;
        Glide(MoveCamereToTarget(picked.Transform.Position));
    }

    // ---- routines ----

    public IEnumerator zoomCamera(ZoomType zoom, float zoomV)
    {
        isInching = true;
        Camera? cam = mainCamera;
        float startFov = cam?.FieldOfView ?? zoomV;
        Vector3 startPos = Transform.Position;
        float elapsed = 0;
        while (true)
        {
            elapsed += Time.DeltaTime;
            // Ends without a last write, so t stays below 1. Testing before the division also
            // keeps an inchingTime of 0 from being divided by.
            if (elapsed >= inchingTime) { isInching = false; yield break; }
            float t = elapsed / inchingTime;
            if (zoom == ZoomType.Enlarge)
            {
                // Starts from the value already lowered by earlier frames, so the pitch levels out
                // faster than linearly: 10 becomes 9 at t = 0.1 and 7.2 at t = 0.2. currentAngle
                // is set equal, leaving Update no gap to ease afterwards.
                targetAngle.X = Mathx.Lerp(targetAngle.X, 0, t);
                currentAngle = targetAngle;
                ApplyAngles();
            }
            else
            {
                // Narrowing also takes the rig back towards the world origin, undoing whatever was
                // panned in the closer view.
                Transform.Position = Vector3.Lerp(startPos, Vector3.Zero, t);
            }
            if (cam is not null) cam.FieldOfView = Mathx.Lerp(startFov, zoomV, t);
            yield return null;
        }
    }

    /// <summary>
    /// Changes the field of view alone. Time is added before the write and tested after it, so the
    /// last write is made with a share of 1 or more.
    /// </summary>
    public IEnumerator zoomClick(ZoomType zoom)
    {
        isInching = true;
        Camera? cam = mainCamera;
        float startFov = cam?.FieldOfView ?? 0;
        float goal = zoom == ZoomType.Enlarge ? minFieldOfView : dialogueFieldOfView;
        float elapsed = 0;
        while (elapsed < inchingTime)
        {
            elapsed += Time.DeltaTime;
            if (cam is not null) cam.FieldOfView = Mathx.Lerp(startFov, goal, elapsed / inchingTime);
            yield return null;
        }
        isInching = false;
    }

    public IEnumerator MoveCamereToTarget(Vector3 wpos)
    {
        isInching = true;
        EngineConsole.Log(wpos);
        Vector3 goal = new(wpos.X, wpos.Y - offsetLook, wpos.Z);
        Vector3 startPos = Transform.Position;
        Camera? cam = mainCamera;
        float startFov = cam?.FieldOfView ?? seeFieldOfView;
        Quaternion startRot = cam?.Transform.LocalRotation ?? Quaternion.Identity;
        Quaternion seeRot = Quaternion.Euler(seeAngleX, 0, 0);
        float elapsed = 0;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed >= inchingTime) break;
            float t = elapsed / inchingTime;
            Transform.Position = Vector3.Lerp(startPos, goal, t);
            GlideCamera(cam, startRot, seeRot, startFov, seeFieldOfView, t);
            yield return null;
        }
        isInching = false;
        isFollow = true;
        // Measured from where the rig really stopped, so following starts without a jump. It is
        // set in the same step as isFollow, before LateUpdate can use an old offset.
        if (curSeeObject is { } seen && EngineObject.IsAlive(seen)) offsetFollow = seen.Transform.Position - Transform.Position;
    }

    // spelled so on purpose: the name the client has always had; keep it
    public IEnumerator MoveCamereToPosition(Vector3 wpos)
    {
        // Leaves isInching alone, so turning and zooming go on during this move; a mode switch by
        // zoom replaces it through Glide.
        Vector3 startPos = Transform.Position;
        float elapsed = 0;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed >= inchingTime) yield break;
            Transform.Position = Vector3.Lerp(startPos, wpos, elapsed / inchingTime);
            yield return null;
        }
    }

    public IEnumerator MoveCamereToOut()
    {
        isInching = true;
        Vector3 startPos = Transform.Position;
        Quaternion startRigRot = Transform.Rotation;
        Camera? cam = mainCamera;
        float startFov = cam?.FieldOfView ?? camRecordFv;
        Quaternion startCamRot = cam?.Transform.LocalRotation ?? Quaternion.Identity;
        Quaternion outRot = Quaternion.Euler(45, 0, 0);
        float elapsed = 0;
        bool first = true;
        while (true)
        {
            // The first pass writes the starting pose at t = 0, and time counts from the second.
            if (!first) elapsed += Time.DeltaTime;
            first = false;
            if (elapsed >= inchingTime) break;
            float t = elapsed / inchingTime;
            // The angles are brought back along with the rotation; otherwise Update would swing
            // the rig to the old target as soon as isInching is cleared.
            targetAngle.X = Mathx.Lerp(targetAngle.X, camRecordEulerAngles.X, t);
            targetAngle.Y = Mathx.Lerp(targetAngle.Y, camRecordEulerAngles.Y, t);
            currentAngle = targetAngle;
            Transform.Rotation = Quaternion.Lerp(startRigRot, camRecordQuaternion, t);
            Transform.Position = Vector3.Lerp(startPos, camRecordPosition, t);
            GlideCamera(cam, startCamRot, outRot, startFov, camRecordFv, t);
            yield return null;
        }
        currentMode = clickRecordMode;
        EngineConsole.Log("OutSee " + currentMode);
        isInching = false;
        FinishReturn();
    }

    /// <summary>
    /// Sets the camera's local rotation, so its pitch adds to the rig's own turn; without a camera
    /// only the rig glides.
    /// </summary>
    static void GlideCamera(Camera? cam, Quaternion fromRotation, Quaternion toRotation, float fromFov, float toFov, float t)
    {
        if (cam is null) return;
        cam.Transform.LocalRotation = Quaternion.Lerp(fromRotation, toRotation, t);
        cam.FieldOfView = Mathx.Lerp(fromFov, toFov, t);
    }

    /// <summary>
    /// Called at the end of the return, or by Glide when the return is cut short. Resetting
    /// curSeeObject lets the character just left be tapped again, as On_SimpleTap skips the name it
    /// holds.
    /// </summary>
    void FinishReturn()
    {
        curMinFieldOfView = minFieldOfView;
        curSeeObject = secneObject;
    }
}
