/*
 * Checks in three stages whether a started core would hold the network administration capability.
 * The parsers turn the file attribute and the process status text into capability sets,
 * EffectiveAfterExec combines those sets as the kernel does on exec, and TunRights.CheckLinux adds
 * the need for a tunnel device. All inputs are literals, so neither root nor a real core file is
 * needed.
 */
using static Corvane.LinuxCapabilities;

namespace Corvane.Tests.Desktop;

/// <summary>Whether the core may open a tunnel: the kernel's capability rules for a started program, and the file attribute that grants them.</summary>
public sealed class TunRightsTests
{
    private const ulong NetAdmin = 1UL << CapNetAdmin;
    /// <summary>
    /// Bits 0 to 40 set, which is 0x1ffffffffff, the same full mask as in the status text below.
    /// </summary>
    private const ulong All = (1UL << 41) - 1;

    // "setcap cap_net_admin,cap_net_bind_service+ep": revision 2, effective flag, permitted bits 10 and 12.
    private static readonly byte[] SetcapNetAdminEp = [0x01, 0x00, 0x00, 0x02, 0x00, 0x14, 0x00, 0x00, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    [Fact]
    public void FileAttribute_OfSetcapEp_GrantsNetAdminEffectively()
    {
        var file = ParseXattr(SetcapNetAdminEp);
        Assert.NotNull(file);
        Assert.True(file.Value.Effective);
        Assert.True(Has(file.Value.Permitted, CapNetAdmin));
        Assert.True(Has(file.Value.Permitted, CapNetBindService));
        // Input too short to be an attribute gives null, not an exception.
        Assert.Null(ParseXattr([1, 2, 3]));
    }

    [Fact]
    public void OwnSets_AreReadFromTheStatusText()
    {
        var sets = ParseStatus("Name:\tx\nCapInh:\t0000000000000000\nCapPrm:\t000001ffffffffff\nCapEff:\t000001ffffffffff\nCapBnd:\t000001fffeffffff\nCapAmb:\t0000000000001000\n", isRoot: false);
        // The bounding mask lacks one bit that the permitted and effective masks have, so reading
        // the wrong line would show. The ambient 0x1000 is 1 shifted left by 12.
        Assert.Equal(0x000001fffefffffful, sets.Bounding);
        Assert.Equal(NetAdmin, sets.Ambient);
    }

    /// <summary>
    /// The fourth set is the bounding one and the fifth the ambient one. For root the bounding set
    /// decides. With +p alone the file's effective flag is off, so the capability is permitted but
    /// not in the effective set. An ambient capability survives the exec of a file without
    /// attributes.
    /// </summary>
    public static TheoryData<string, ProcessSets, FileSets?, bool> ExecCases => new()
    {
        { "root with the capability in its bounding set", new ProcessSets(0, All, All, All, 0, true), null, true },
        { "root in a container without it", new ProcessSets(0, All & ~NetAdmin, All & ~NetAdmin, All & ~NetAdmin, 0, true), null, false },
        { "a user, core program given cap_net_admin+ep", new ProcessSets(0, 0, 0, All, 0, false), ParseXattr(SetcapNetAdminEp), true },
        { "a user, the capability permitted but not effective (+p)", new ProcessSets(0, 0, 0, All, 0, false), new FileSets(NetAdmin, 0, false), false },
        { "a user with the capability ambient", new ProcessSets(NetAdmin, NetAdmin, NetAdmin, All, NetAdmin, false), null, true },
        { "a user with nothing", new ProcessSets(0, 0, 0, All, 0, false), null, false },
    };

    [Theory]
    [MemberData(nameof(ExecCases))]
    public void TheCoresEffectiveSet_FollowsTheKernelsRules(string who, ProcessSets parent, FileSets? file, bool netAdmin)
        => Assert.True(netAdmin == Has(EffectiveAfterExec(parent, file), CapNetAdmin), who);

    [Fact]
    public void LinuxCheck_NeedsTheDeviceAndTheCapability()
    {
        var root = new ProcessSets(0, All, All, All, 0, true);
        var user = new ProcessSets(0, 0, 0, All, 0, false);
        // The core path does not exist, so no file attribute can help: root passes on its own
        // sets, and the user is refused.
        Assert.Equal(new TunRights(true, "root"), TunRights.CheckLinux("/no/such/core", root, tunDevice: true));
        Assert.False(TunRights.CheckLinux("/no/such/core", root, tunDevice: false).Allowed);
        Assert.Equal(new TunRights(false, "无 CAP_NET_ADMIN"), TunRights.CheckLinux("/no/such/core", user, tunDevice: true));
        // Unknown process sets count as no right.
        Assert.False(TunRights.CheckLinux("/no/such/core", null, tunDevice: true).Allowed);
    }
}
