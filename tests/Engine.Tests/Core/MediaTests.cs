/*
 * Checks that state held in static engine members does not leak from one run to the next. Both
 * tests follow the same path: move settings away from their start values, call EngineLoop.Reset,
 * then read them back. They rely on the base class having reset the engine first, so the opening
 * state is known.
 */
using Engine;
using Engine.Audio;
using Engine.Media;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class MediaTests : EngineTestBase
{
    [Fact]
    public void Camera_permission_is_queried_and_requested_and_resets_with_the_engine()
    {
        Assert.False(CameraFeedTexture.PermissionGranted);
        CameraFeedTexture.RequestPermission();           // the user says no
        Assert.False(CameraFeedTexture.PermissionGranted);
        CameraFeedTexture.GrantOnRequest = true;
        CameraFeedTexture.RequestPermission();
        Assert.True(CameraFeedTexture.PermissionGranted);
        // The refused request counts as well as the granted one.
        Assert.Equal(2, CameraFeedTexture.PermissionRequests);
        EngineLoop.Reset();
        Assert.False(CameraFeedTexture.PermissionGranted);
        Assert.Equal(0, CameraFeedTexture.PermissionRequests);
    }

    [Fact]
    public void Engine_reset_returns_clipboard_audio_physics_render_settings_and_shader_registry_to_their_start_state()
    {
        var editor = new TextEditor { Text = "copied" };
        // Copy takes the selection, so the text has to be selected first for the clipboard to hold
        // something the reset must clear.
        editor.SelectAll();
        editor.Copy();
        Clipboard.Mirror = _ => { };
        AudioListener.Volume = 0.2f;
        Engine.Physics.QueriesHitTriggers = false;
        RenderSettings.Fog = true;
        QualitySettings.ShadowDistance = 10;
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        // This reference is kept to compare identity after the reset, as materials or other
        // holders of a live shader would need.
        Shader ui = Shader.Find("UI/Default")!;
        Shader.Create("Test/Extra");
        // The opposite case to the extra shader: a destroyed built-in has to be back in the
        // registry after the reset, while the added one has to be gone.
        EngineObject.DestroyImmediate(Shader.Find("Q7/Diffuse"));
        EngineLoop.Reset();
        Assert.Same(ui, Shader.Find("UI/Default")); // live built-ins stay the same objects
        Assert.NotNull(Shader.Find("Q7/Diffuse"));
        Assert.Null(Shader.Find("Test/Extra"));
        Assert.Equal("", Clipboard.SystemCopyBuffer);
        Assert.Null(Clipboard.Mirror);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(Engine.Physics.QueriesHitTriggers);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(150f, QualitySettings.ShadowDistance);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
    }
}
