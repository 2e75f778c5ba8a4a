/*
 * Drives the animator of a newly built avatar by hand and checks which state it lands in and, for
 * a dance, that the UpperArmL joint turns. Each test starts a TestEngine first, then gets its
 * avatar from Avatar() and calls Step itself, so no frame of the game loop runs in between.
 */
using Trayek.Content.Templates;
using Trayek.Engine.Animation;
using Trayek.Testing;
using Xunit;

namespace Trayek.Content.Tests.Templates;

public class AvatarAnimatorTests
{
    static Animator Avatar()
    {
        GameObject t;
        using (SceneManager.BuildTemplates()) t = AvatarTemplates.Build(AvatarTemplates.Looks[0]);
        return t.GetComponent<Animator>()!;
    }

    [Fact]
    public void ParametersMoveTheAvatarThroughDriveWalkAndJump()
    {
        using var e = new TestEngine();
        var a = Avatar();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetBool("DriveBike", true); a.Step(0.02f);
        Assert.Equal("Drive", a.CurrentStateName);
        a.SetBool("DriveBike", false); a.Step(0.02f);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetFloat("speed", 1f); a.Step(0.02f);
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetBool("jump", true); a.Step(0.02f);
        Assert.Equal("Jump", a.CurrentStateName);
        a.SetBool("jump", false); a.SetFloat("speed", 0f);
        // Fifty steps of 0.02 s make one second, so this checks where the avatar settles, not the
        // state straight after the jump flag drops.
        for (int i = 0; i < 50; i++) a.Step(0.02f);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void DancesPlayByNameAndMoveTheJoints()
    {
        using var e = new TestEngine();
        var a = Avatar();
        var arm = a.transform.FindDeep("UpperArmL")!;
        var rest = arm.localRotation;
        a.Play("Dance 1");
        for (int i = 0; i < 20; i++) a.Step(0.02f);
        Assert.Equal("Dance 1", a.CurrentStateName);
        Assert.True(Quaternion.Angle(rest, arm.localRotation) > 90f);
        // Capture starts only now, so the one warning counted comes from the unknown name, which
        // must leave the running dance alone.
        using var log = Debug.Capture();
        a.Play("Dance 99");
        Assert.Equal("Dance 1", a.CurrentStateName);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }
}
