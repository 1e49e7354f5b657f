using Overtake.Engine.Core;

namespace Overtake.Game.Services;

/// <summary>A scene's controller that a completed reward video can pay into. Behaviours satisfy it as they are.</summary>
public interface IRewardTarget
{
    /// <summary>False once the object is destroyed, e.g. with its scene.</summary>
    bool IsAlive { get; }

    SceneObject SceneObject { get; }
}

/// <summary>The menu's controller: told when free currency has arrived.</summary>
public interface IFreeCashTarget : IRewardTarget
{
    void ShowRewardPanel();
}

/// <summary>The run's controller: grants the run's money a second time.</summary>
public interface IDoubleRewardTarget : IRewardTarget
{
    void DoubleReward();

    void UpdateTotalText();
}

/// <summary>The mode panel: counts one more video toward the selected mode.</summary>
public interface IModeUnlockTarget : IRewardTarget
{
    void OnModeUnlock();
}

/// <summary>The menu's garage: refreshes a car after one more video toward it.</summary>
public interface ICarUnlockTarget : IRewardTarget
{
    void SelectCar(int index);
}

/// <summary>
/// Where the reward routing finds the live controllers of the loaded scene. Each controller registers itself
/// when it claims its scene's singleton: MainMenuManager as <see cref="FreeCash"/> and the garage it holds
/// in <c>carSelection</c> as <see cref="CarUnlock"/>, GameManager as <see cref="DoubleReward"/>, ModeSelection as
/// <see cref="ModeUnlock"/>. A registered target whose object is gone counts as absent.
/// </summary>
public static class RewardTargets
{
    public static IFreeCashTarget? FreeCash { get; set; }

    public static IDoubleRewardTarget? DoubleReward { get; set; }

    public static IModeUnlockTarget? ModeUnlock { get; set; }

    public static ICarUnlockTarget? CarUnlock { get; set; }

    /// <summary>The target if it is alive and belongs to <paramref name="host"/>, else null.</summary>
    public static T? Live<T>(T? target, GameHost host)
        where T : class, IRewardTarget =>
        target is { IsAlive: true } && ReferenceEquals(target.SceneObject.Host, host) ? target : null;

    /// <summary>Forgets every target (a fresh host in tests).</summary>
    public static void Clear()
    {
        FreeCash = null;
        DoubleReward = null;
        ModeUnlock = null;
        CarUnlock = null;
    }
}
