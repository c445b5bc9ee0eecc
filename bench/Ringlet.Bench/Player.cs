/*
 * Drives a scene as a small state machine: BeforeFrame refreshes the cached objects after a scene
 * load, works out the phase from which canvases and panels are active, and queues at most one
 * press or key of its own for the coming frame. Enter runs just on a phase change and sets the
 * timers and counters, while the switch acts on the current phase once its timer has passed. Times
 * are in seconds of the scene's clock, so pacing follows game time. The choices come from one
 * seeded generator, so adding or removing a draw shifts the ones after it.
 */
using Ringlet.Platform;

namespace Ringlet.Bench;

/// <summary>
/// Plays the game the way a player would, through the normal input path: Play on the home screen,
/// autoplayed taps during the run, a deliberate miss now and then (autoplay switched off), and the
/// game-over buttons; with menus on, also a look at one home panel (closed with Escape) before Play. Everything it needs is looked up once per scene load, so it allocates nothing per frame.
/// </summary>
public sealed class Player
{
    private readonly Scene scene;
    private readonly Autoplay autoplay;
    private readonly Random rng;
    private readonly bool menus;
    private readonly float minRun, maxRun;

    /// <summary>
    /// Value of scene.LoadCount at the last lookup; -1 forces the first Refresh to fill the cache.
    /// </summary>
    private int cachedLoad = -1;
    private SceneObject? playButton, tapButton, gameplayCanvas, gameOverCanvas, continuePanel, finalPanel;
    private SceneObject? noThanks, continueButton, playAgain, mainMenu, doubleScore, doubleCoins;
    private CircleMovementScript? marker;

    private Phase phase = Phase.Home;
    /// <summary>
    /// Earliest time for the next press. Each press pushes it forward, so a button is not pressed
    /// again on the very next frame while the game is still reacting.
    /// </summary>
    private double nextActionAt;
    /// <summary>
    /// Infinity means no miss is planned; Enter sets a real time whenever the Run phase begins.
    /// </summary>
    private double missAt = double.PositiveInfinity;
    private bool usedDouble;
    private bool visitedPanel;
    /// <summary>
    /// Doubles as the flag for an open panel: any finite value holds back Play until Escape has
    /// been queued.
    /// </summary>
    private double escapeAt = double.PositiveInfinity;
    private readonly SceneObject?[] openers = new SceneObject?[4];

    /// <param name="menus">Also take the continue ad, the doubling ads and Main Menu (reloads); otherwise No thanks and Play Again only.</param>
    public Player(Scene scene, int seed, bool menus, float minRunSeconds, float maxRunSeconds)
    {
        this.scene = scene;
        this.menus = menus;
        minRun = minRunSeconds;
        maxRun = maxRunSeconds;
        rng = new Random(seed);
        autoplay = new Autoplay(scene) { Enabled = false };
    }

    public enum Phase { Home, Run, ContinuePanel, FinalPanel }

    public Phase Current => phase;
    public int Runs { get; private set; }
    public int Misses { get; private set; }
    public int PlayAgains { get; private set; }
    public int Reloads { get; private set; }
    public int Continues { get; private set; }
    public int Doubles { get; private set; }
    public int Panels { get; private set; }

    /// <summary>Call before each frame: reads where the game is and queues this frame's presses.</summary>
    public void BeforeFrame()
    {
        Refresh();
        double now = scene.Clock.Time;
        var seen = Observe();
        // The switch below runs in the same frame with the new phase, but Enter has just moved
        // nextActionAt ahead, so presses that wait for it come later.
        if (seen != phase)
        {
            Enter(seen, now);
        }

        switch (phase)
        {
            case Phase.Home:
                autoplay.Enabled = false;
                if (now >= escapeAt)
                {
                    scene.Input.QueueKey(InputKey.Escape); // closes the open panel
                    escapeAt = double.PositiveInfinity;
                    break;
                }
                if (now < nextActionAt || escapeAt != double.PositiveInfinity) break;
                if (menus && !visitedPanel && rng.NextDouble() < 0.6)
                {
                    // A look at one home panel first: settings, shop, wheel or leaderboard.
                    var opener = openers[rng.Next(openers.Length)];
                    if (opener != null && opener.ActiveInHierarchy)
                    {
                        Press(opener);
                        Panels++;
                        escapeAt = now + 1.2 + rng.NextDouble();
                        nextActionAt = escapeAt + 0.8;
                    }
                    // Set even when the chosen opener was missing or inactive, so a visit to the
                    // home screen tries one panel at most and then goes on to Play.
                    visitedPanel = true;
                    break;
                }
                if (playButton != null && playButton.ActiveInHierarchy)
                {
                    Press(playButton);
                    nextActionAt = now + 1.5;
                }
                break;
            case Phase.Run:
                if (now >= missAt && autoplay.Enabled) autoplay.Enabled = false;
                // Autoplay has to be off first, or it would go on hitting targets. The tap waits
                // until the marker is in no trigger, and is repeated every 0.5 s for as long as
                // the phase stays Run.
                if (!autoplay.Enabled && now >= missAt && now >= nextActionAt && marker != null && marker.isInTrigger.Length == 0 && tapButton != null)
                {
                    Press(tapButton); // off the target: a miss
                    nextActionAt = now + 0.5;
                }
                break;
            case Phase.ContinuePanel:
                autoplay.Enabled = false;
                if (now < nextActionAt) break;
                if (menus && rng.NextDouble() < 0.4 && continueButton != null && continueButton.ActiveInHierarchy)
                {
                    Press(continueButton);
                    Continues++;
                }
                else if (noThanks != null) Press(noThanks);
                nextActionAt = now + 1.5;
                break;
            case Phase.FinalPanel:
                autoplay.Enabled = false;
                if (now < nextActionAt) break;
                // With menus on, a roll below 0.15 doubles the score, 0.15 up to 0.25 doubles the
                // coins, above 0.8 goes to the main menu, and the rest plays again. After a
                // double, low rolls fall through to Play Again. With menus off, the fixed 0.5
                // lands there too and draws nothing from the generator.
                double roll = menus ? rng.NextDouble() : 0.5;
                if (menus && !usedDouble && roll < 0.15 && doubleScore != null) { Press(doubleScore); usedDouble = true; Doubles++; }
                else if (menus && !usedDouble && roll < 0.25 && doubleCoins != null) { Press(doubleCoins); usedDouble = true; Doubles++; }
                else if (menus && roll > 0.8 && mainMenu != null) { Press(mainMenu); Reloads++; }
                else if (playAgain != null) { Press(playAgain); PlayAgains++; }
                nextActionAt = now + 1.5;
                break;
        }
    }

    private void Enter(Phase seen, double now)
    {
        var was = phase;
        phase = seen;
        // A pause of 0.6 to 1.2 s before the first press in the new phase.
        nextActionAt = now + 0.6 + rng.NextDouble() * 0.6;
        if (seen == Phase.Home) visitedPanel = false;
        if (seen == Phase.Run)
        {
            // Coming back from the continue panel resumes the same run, so it is not counted
            // again, though it does get a new miss time below.
            if (was == Phase.Home || was == Phase.FinalPanel) Runs++;
            // With limits of 20 and 40 s, a draw of 0.25 plans the miss 20 + 0.25 * 20 = 25 s from
            // now.
            missAt = now + minRun + rng.NextDouble() * (maxRun - minRun);
            autoplay.Enabled = true;
        }
        else if (seen == Phase.ContinuePanel || (seen == Phase.FinalPanel && was == Phase.Run))
        {
            // One miss may show the continue panel and then the final one. It is counted at
            // whichever comes first after the run, so moving from ContinuePanel to FinalPanel adds
            // nothing.
            Misses++;
            usedDouble = false;
        }
    }

    private Phase Observe()
    {
        if (gameOverCanvas != null && gameOverCanvas.ActiveInHierarchy)
        {
            if (finalPanel != null && finalPanel.ActiveInHierarchy) return Phase.FinalPanel;
            if (continuePanel != null && continuePanel.ActiveInHierarchy) return Phase.ContinuePanel;
            // The canvas is up but neither panel is yet: keeping the current phase avoids a false
            // change, which would rerun Enter and upset the counters.
            return phase;
        }
        if (gameplayCanvas != null && gameplayCanvas.ActiveInHierarchy) return Phase.Run;
        return Phase.Home;
    }

    private void Press(SceneObject o) => scene.Input.QueuePress(scene.Input.CenterOf(o));

    private void Refresh()
    {
        if (cachedLoad == scene.LoadCount) return;
        cachedLoad = scene.LoadCount;
        playButton = Obj("playButton");
        tapButton = Obj("tapButton");
        gameplayCanvas = Obj("gameplayCanvas");
        gameOverCanvas = Obj("gameOverCanvas");
        continuePanel = Obj("gameOverPanel");
        finalPanel = Obj("gameOverPanelNotContinue");
        noThanks = Obj("noThanksButton");
        continueButton = Obj("continueButton");
        playAgain = Obj("playAgainButton");
        mainMenu = Obj("mainMenuButton");
        doubleScore = Obj("doubleScoreButton");
        doubleCoins = Obj("doubleCoinsButton");
        marker = Obj("Triangle")?.Get<CircleMovementScript>();
        openers[0] = Obj("settingsButton");
        openers[1] = Obj("shopButton");
        openers[2] = Obj("LuckyWheelButton");
        openers[3] = Obj("leaderboardButton");
        escapeAt = double.PositiveInfinity;
        visitedPanel = false;
        // Phase is set directly, without Enter, so the panel state that belongs to the old load is
        // cleared here by hand.
        phase = Phase.Home;
    }

    /// <summary>
    /// The fallback lets panels and buttons that are hidden at load time be cached too; a name
    /// found by neither lookup stays null until the next load.
    /// </summary>
    private SceneObject? Obj(string name) => scene.Find(name) ?? scene.FindIncludingInactive(name);
}
