using Quorvel.Engine;

/// <summary>
/// Forwards its operations, with the same arguments, to its <see cref="MetricsObject"/> in this
/// component's world. Level data may wire these operations to interface events; the game's code does
/// not call them. The level operations of a finished or restarted level do nothing without a metrics
/// object; the others need one.
/// </summary>
public class AnalyticManager : Component
{
    // Level data: content sets it; left out, it stays none.
    private MetricsObject? _metricsObject = null;

    public void SendEventOnGameInitialize(int sessionCount) => Metrics("game_start").OnGameInitialize(World, sessionCount);

    public void SendEventOnLevelStart(int levelNumber) => Metrics("level_start").OnLevelStart(World, levelNumber);

    public void SendEventOnLevelComplete(int levelNumber) => _metricsObject?.OnLevelComplete(World, levelNumber);

    public void SendEventOnFail(int levelNumber) => Metrics("fail").OnFail(World, levelNumber);

    public void SendEventOnLevelRestart(int levelNumber) => _metricsObject?.OnLevelRestart(World, levelNumber);

    public void SendEventOnSoftSpend(string purchaseType, string storeName, int purchaseAmount, int purchasesCount) =>
        Metrics("soft_spent").OnSoftSpend(World, purchaseType, storeName, purchaseAmount, purchasesCount);

    public void SendEventOnGameExit(string registrationDate, int sessionCount, int daysInGame) =>
        Metrics("reg_day").OnGameExit(World, registrationDate, sessionCount, daysInGame);

    public void SendEventOnGameExit(string registrationDate, int sessionCount, int daysInGame, int currentSoft) =>
        Metrics("reg_day").OnGameExit(World, registrationDate, sessionCount, daysInGame, currentSoft);

    private MetricsObject Metrics(string eventName) =>
        _metricsObject ?? throw new InvalidOperationException(
            $"{this} has no metrics object, so it cannot send \"{eventName}\"; set its _metricsObject in the level data.");
}
