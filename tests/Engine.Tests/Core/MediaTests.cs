using Engine;
using Engine.Media;

namespace Engine.Tests.Core;

public sealed class MediaTests : EngineTestBase
{
    [Fact]
    public void Camera_permission_is_queried_and_requested_and_resets_with_the_engine()
    {
        Assert.False(WebCamTexture.PermissionGranted);
        WebCamTexture.RequestPermission();           // the user says no
        Assert.False(WebCamTexture.PermissionGranted);
        WebCamTexture.GrantOnRequest = true;
        WebCamTexture.RequestPermission();
        Assert.True(WebCamTexture.PermissionGranted);
        Assert.Equal(2, WebCamTexture.PermissionRequests);
        EngineLoop.Reset();
        Assert.False(WebCamTexture.PermissionGranted);
        Assert.Equal(0, WebCamTexture.PermissionRequests);
    }
}
