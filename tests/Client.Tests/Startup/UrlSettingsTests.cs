/*
 * Checks how UrlList builds its addresses from templates, the version config and the test flags,
 * and how PackageInfo tracks downloaded sub-packages. Each test fills the public fields, calls a
 * method and compares the fields or Logged afterwards. The class belongs to the "host state"
 * collection, so xunit does not run it in parallel with that collection's other classes; one test
 * here sets static flags on Global.
 */
using Client.Tests.Foundation;

namespace Client.Tests.Startup;

[Collection("host state")]
public class UrlSettingsTests : HostTest
{
    [Fact]
    public void LoadConfigPicksTheReportedVersionsEntry()
    {
        var list = new UrlList { updateUrl = "http://h/{0}", updatePacakgeUrl = "http://h/pkg/{0}" };
        // The reported version is 9.0.0, so its word "beta" fills {0} in both templates. The
        // three-word line is logged as an error and does not stop the parse.
        list.LoadConfig("8.0.0 alpha\n9.0.0 beta\nbad line here\n\n");
        Assert.Equal(("http://h/beta", "http://h/pkg/beta"), (list.updateUrl, list.updatePacakgeUrl));
        Assert.Contains(("ERROR", "非法的UrlList配置条目：bad line here"), Logged);

        list.LoadConfig("1.0.0 gamma");
        Assert.Equal("http://h/public", list.updateUrl); // templates of the first call kept
        Assert.Contains(("WARNING", "config中没有【9.0.0】版本的记录，使用默认指向：public"), Logged);
        Assert.False(list._isFirstLoadConfig);
    }

    [Fact]
    public void TestUrlRewrite()
    {
        var list = new UrlList { testUrl = "http://t" };
        Assert.Equal("http://t/rsync_client/public/UrlList.txt", list.ReplaceTestUrlForTests("http://h:1/public/UrlList.txt"));
        Assert.Equal("https://h/x", list.ReplaceTestUrlForTests("https://h/x"));
        // A testUrl that already ends in rsync_client does not get that folder a second time.
        list.testUrl = "http://t/rsync_client";
        Assert.Equal("http://t/rsync_client/q7.apk", list.ReplaceTestUrlForTests("http://h/beta/q7.apk"));
    }

    [Fact]
    public void ChangeTestUrlFollowsTheTwoFlags()
    {
        var plain = new UrlList();
        var before = plain.updateUrl;
        plain.changeTestUrl();
        Assert.Equal(before, plain.updateUrl);

        Global.isUpdateTest = true;
        Global.isUpdateTestCDN = true;
        var list = new UrlList { testUrl = "http://t", updateUrl = "http://h/public", checkVersion = "http://h/public/UrlList.txt" };
        list.changeTestUrl();
        Assert.Equal("http://t/rsync_client/publictest", list.updateUrl);
        Assert.Equal("http://t/rsync_client/publictest/UrlList.txt", list.checkVersion);
        Assert.Equal("2", list.updateMode);

        var copy = new UrlList();
        copy.replaceToNewUrl(list);
        Assert.Equal((list.updateUrl, list.testUrl), (copy.updateUrl, copy.testUrl));
        Assert.Equal(ServerList.testPathUrl, ServerList.PatchUrl);
        Assert.EndsWith("hotupdate-test/", ServerList.testPathUrl);
    }

    [Fact]
    public void SubPackagesTrackDownloads()
    {
        var p = new PackageInfo { TotalPacakage = "1,2,3", Downloaded = "2", LocalPacakge = "3", PackageMd5 = "m1,m2,m3", FileNum = "1=10,3=30" };
        p.init();
        // Of 1,2,3 the texts list 2 as downloaded and 3 as local, which leaves 1.
        Assert.Equal(new[] { 1 }, p.GetNeedDownloadList());
        Assert.True(p.IsPackageDownloaded(0));
        Assert.Equal("m2", p.GetPackageMd5(2));
        Assert.Equal("", p.GetPackageMd5(9));
        Assert.Equal(30, p.GetPackageFileNum(3));
        Assert.Equal(0, p.GetPackageFileNum(2));

        // Repeating package 1 or passing 0 adds nothing: "2" becomes "2,1" and "3" becomes "3,1".
        p.SetPackLoaded(1);
        p.SetPackLoaded(1);
        p.SetPackLoaded(0);
        Assert.Equal(("2,1", "3,1"), (p.Downloaded, p.LocalPacakge));
        Assert.Empty(p.GetNeedDownloadList());

        var c = p.clone();
        Assert.Equal(p.Downloaded, c.Downloaded);
        Assert.Empty(c.TotalList);
    }

    [Fact]
    public void BadSubPackageTextsAreSkipped()
    {
        var p = new PackageInfo { TotalPacakage = "1,x,3", PackageMd5 = "a,b,c,d", FileNum = "1=2,junk" };
        p.init();
        Assert.Equal(new[] { 1, 3 }, p.TotalList);
        // Two of the three ids parse, so two sums are kept although four are given.
        Assert.Equal(2, p.Md5Dict.Count);
        Assert.Equal(2, p.GetPackageFileNum(1));
        Assert.Equal(2, Logged.Count(l => l.Level == "ERROR"));
    }
}
