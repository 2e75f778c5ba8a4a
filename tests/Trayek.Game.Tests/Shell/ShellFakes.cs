using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Tests.Shell;

/// <summary>A wallet with a settable balance that records what the garage asks of it.</summary>
public sealed class FakeWallet : ICoinWallet, IShopWallet
{
    public int Balance;
    public int Spent;
    public int Offers;
    public Text? Label;
    public void AddMoney(int amount) => Balance += amount;
    public int GetDisplayBalance() => Balance;
    public void SpendMoney(int amount) { Balance -= amount; Spent += amount; }
    public void ShowAdsOffer() => Offers++;
    public void RegisterUI(Text? label) => Label = label;
}

/// <summary>Counts clicks and records analytics events while installed.</summary>
public sealed class ShellRecorder : IDisposable
{
    public int Clicks;
    public readonly List<(string name, string? param, int value)> Events = new();

    public ShellRecorder()
    {
        ShellSeams.Reset();
        ShellSeams.PlayClick = () => Clicks++;
        ShellSeams.LogEvent = (n, p, v) => Events.Add((n, p, v));
    }

    public void Dispose() { ShellSeams.Reset(); GameServices.Wallet = null; GameServices.RewardedAdvert = null; }
}
