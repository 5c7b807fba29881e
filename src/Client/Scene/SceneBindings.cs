/*
 * Describes to the script side which camera, route and scene-effect classes it can use, and which
 * of their functions and variables. Classes() pairs each spec with a fixed index, and CameraFlow()
 * builds the one spec whose variable list is long enough to be filled by a loop. Member names are
 * plain strings that the compiler does not compare with the classes, so renaming a C# member means
 * checking its string here.
 */
using GameEngine.Utils;
using Scripting;

namespace Client.Scene;

/// <summary>What the scripts see of the cameras, routes, scene effects and the group turn.</summary>
public static class SceneBindings
{
    /// <summary>
    /// The same delegate type is named again in entry 46 of Classes(), through CallbackCtor; keep
    /// the two in step.
    /// </summary>
    public static readonly IReadOnlyList<(Type Type, string LuaPath)> CallbackTypes =
    [
        (typeof(ModelEnumerator.OnFinished), "ModelEnumerator.OnFinished"),
    ];

    /// <summary>
    /// The list is built anew on each call. The indices are written out and have gaps (27 is
    /// followed by 46), so an entry's position in the list says nothing about its index.
    /// </summary>
    public static IReadOnlyList<(int Index, ClassSpec Spec)> Classes() =>
    [
        (26, ClassSpec.For<CameraUtils>().Functions("GetCamera", "FindCamera", "FindCameraForLayer", "GetUiPointAt").New().ToStr()),
        (27, ClassSpec.For<SceneOperationUtils>().Functions("OutSeeMode", "GetCurrentMode", "SetCurrentMode", "CloseOperation", "OpenOperation", "GoToPosition")
            .Eq().ToStr().Var("mainCamera", access: "rw").Var("secneObject", access: "rw").Var("currentMode", access: "rw").Var("scDistance", access: "rw")),
        (46, ClassSpec.For<ModelEnumerator>().Functions("StopAnim", "DoCubeRotations").Eq().ToStr().Var("_sceneObjects", access: "rw")
            .CallbackCtor("OnFinished", typeof(ModelEnumerator.OnFinished))),
        (51, ClassSpec.For<PostDrawOutline>().Functions("SetTargets", "SetTarget").Eq().ToStr()
            .Var("mainCamera", access: "rw").Var("additionalCamera", access: "rw").Var("TargetMaterial", access: "rw").Var("OccupiedMaterial", access: "rw")
            .Var("drawOccupied", access: "rw").Var("targets", access: "rw").Var("outlineColor", access: "rw").Var("outlineWidth", access: "rw")
            .Var("iterations", access: "rw").Var("drawLayerName", access: "rw").Var("meshLayerMask", access: "rw")),
        (52, ClassSpec.For<GiveGrassPos>().Functions("Register", "Unregister").Eq().ToStr().Var("playerList", access: "rw")),
        (82, ClassSpec.For<WaypointCircuit>("GameEngine.Utils").Functions("GetRoutePoint", "GetRoutePosition").Eq().ToStr()
            .Var("waypointList", access: "rw").Var("editorVisualisationSubsteps", access: "rw").Var("totalTime", access: "rw").Var("stayTime", access: "rw")
            .Var("Length", access: "r").Var("Waypoints", access: "r")),
        (83, CameraFlow()),
        (84, ClassSpec.For<CameraShakeEffect>("GameEngine.Utils").Functions("Trigger", "Stop", "UpdateShake").Eq().ToStr()
            .Var("shakeDir", access: "rw").Var("shakeTime", access: "rw")),
    ];

    static ClassSpec CameraFlow()
    {
        var spec = ClassSpec.For<CameraFlow>("GameEngine.Utils").Functions("ScaleCamera", "IsClickUpOverUI", "MoveCamera", "MoveCameraOut").Eq().ToStr();
        // The result of Var is dropped, so this loop relies on Var changing spec itself; a Var
        // that returned a changed copy would lose these names.
        foreach (string f in new[] { "xRange", "zRange", "yRange", "xRotation", "fov", "xRotBegin", "cameCurScale", "moveScale1", "moveScale2",
                     "sensitivityAmt", "cameOutBuildFov", "cameEnterBuildFov", "tre", "cam", "lasetDelta" })
            spec.Var(f, access: "rw");
        return spec;
    }
}
