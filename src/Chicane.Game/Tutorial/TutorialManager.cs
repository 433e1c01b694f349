using System.Collections;
using System.Globalization;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Cars;
using Chicane.Game.Race;
using Chicane.Game.Timing;

namespace Chicane.Game.Tutorial;

/// <summary>
/// The tutorial's dialogue box and its script. The box slides in, types each sentence, moves on when the player
/// presses continue and slides out; the end of a dialogue unlocks the next part of the game screen (the steering control,
/// the lap timer, the mini map, the AI cars with the order display) and the last one returns to the menu. While a
/// box is coming in the player's car is held still; it may drive once a box has closed.
/// </summary>
public sealed class TutorialManager : Component
{
    /// <summary>Where the dialogue box rests on screen and off it (local y).</summary>
    public const float ShownY = 0f, HiddenY = -600f;

    /// <summary>The speed limit of the player's car once a box has closed.</summary>
    public const float DrivingMaxSpeed = 28.5f;

    /// <summary>Where the joystick appears when the first dialogue shows it (local x).</summary>
    public const float JoystickX = 193f;

    /// <summary>The joystick's x for a player who steers with it on the right: the mirror of <see cref="JoystickX"/> on the 1280 canvas.</summary>
    public const float JoystickRightX = 1280f - JoystickX;

    /// <summary>Seconds between two typed characters.</summary>
    public const float TypingDelay = 0.01f;

    public Label? dialogueText;
    public GameObject? DialogGO;
    public CanvasGroup? TextBox;
    public Queue<string> sentences = new();
    public GameObject? TimeCounter;
    public GameObject? MiniMap;
    public GameObject? joistick;
    public Label? P1Text;
    public CarLapCounter? playerCar;
    public CarLapCounter[] Aicars = [];
    public List<CarLapCounter> carPosStandings = new();
    public Dialogue? dialogue;
    public int dialogInt;

    /// <summary>
    /// The on-screen steering buttons, hidden with <see cref="joistick"/>: the first dialogue shows them instead of
    /// the joystick when the car steers with buttons.
    /// </summary>
    public GameObject? steeringButtons;

    /// <summary>The panel behind <see cref="P1Text"/>, shown with the AI cars.</summary>
    public GameObject? orderBoard;

    // The dialogue on screen still owes its unlock step (so that closing it early cannot skip or repeat it).
    private bool unlockPending;

    protected override void Start()
    {
        // The tutorial is always one player, whatever mode the menu chose last: the lap timer it shows must run.
        if (playerCar is not null) playerCar.singleplayer = true;
        sentences = new Queue<string>();
        if (dialogue is not null) StartCoroutine(OpenBox(dialogue));
    }

    /// <summary>A dialogue trigger: opens <paramref name="dialogo"/>.</summary>
    public void ReceiveSignal(Dialogue dialogo) => StartCoroutine(OpenBox(dialogo));

    /// <summary>Loads a dialogue's sentences and shows the first.</summary>
    public void StartDialogue(Dialogue dialogue)
    {
        sentences.Clear();
        dialogInt = dialogue.dialogueIndex;
        foreach (var s in dialogue.sentences ?? []) sentences.Enqueue(s ?? "");
        unlockPending = true;
        DisplayNextSentence();
    }

    /// <summary>The continue button: the next sentence, or the box closes after the last one.</summary>
    public void DisplayNextSentence()
    {
        if (sentences.Count == 0)
        {
            StartCoroutine(CloseBox());
            return;
        }
        var sentence = sentences.Dequeue();
        StopAllCoroutines();
        StartCoroutine(TypeSentence(sentence));
        if (sentences.Count == 1 && dialogInt == 1) ShowJoystick();
        if (sentences.Count == 0) Unlock();
    }

    /// <summary>
    /// The box's close button: closes it at once. A dialogue closed before its last sentence still unlocks what it
    /// would have unlocked, so the player is never left without the joystick, the AI cars or the way back to the menu.
    /// </summary>
    public void EndDialogue()
    {
        if (unlockPending)
        {
            if (dialogInt == 1) ShowJoystick();
            sentences.Clear();
            Unlock();
        }
        StartCoroutine(CloseBox());
    }

    /// <summary>Sorts the cars into the running order and shows the player with the car ahead and the car behind.</summary>
    public void OrderList()
    {
        carPosStandings.RemoveAll(c => c is null || c.IsDestroyed);
        carPosStandings.Sort(StartingGrid.CompareOrder);
        if (playerCar is null || P1Text is null) return;
        P1Text.Text = StartingGrid.MiniLeaderboard(carPosStandings, carPosStandings.IndexOf(playerCar) + 1);
    }

    private void Unlock()
    {
        if (!unlockPending) return;
        unlockPending = false;
        switch (dialogInt)
        {
            case 2:
                TimeCounter?.SetActive(true);
                break;
            case 3:
                MiniMap?.SetActive(true);
                break;
            case 4:
                if (playerCar is not null && !carPosStandings.Contains(playerCar)) carPosStandings.Add(playerCar);
                foreach (var car in Aicars)
                {
                    if (car is null || car.IsDestroyed) continue;
                    car.GameObject.SetActive(true);
                    if (!carPosStandings.Contains(car)) carPosStandings.Add(car);
                }
                orderBoard?.SetActive(true);
                CancelInvoke(nameof(OrderList));
                InvokeRepeating(OrderList, 0f, 0.1f);
                Host.Preferences().Tutorial = 0;
                break;
            case 5:
                Host.Preferences().Tutorial = 0;
                LoadLevels.instance?.LoadLevel(LoadLevels.MenuScene);
                break;
        }
    }

    // Shows the steering control the car reads (its buttons, or the joystick at its place) and lets the car steer.
    private void ShowJoystick()
    {
        var car = Car();
        // Handed to the car, the control then shows only while the pointer steers, as a race's touch controls do.
        if (car is { buttons: true } && steeringButtons is not null) Reveal(car, steeringButtons);
        else if (joistick is not null)
        {
            Reveal(car, joistick);
            var p = joistick.Transform.LocalPosition;
            // The side the player chose in the race settings ("JoystickDX" 1, the default: on the right).
            var right = Host.Preferences().JoystickDX == 1;
            joistick.Transform.LocalPosition = new Vector2(right ? JoystickRightX : JoystickX, p.Y);
        }
        if (car is not null) HandOver(car);
    }

    private static void Reveal(PlayerCarMovement? car, GameObject control)
    {
        if (car is not null) car.AddTouchControl(control);
        else control.SetActive(true);
    }

    // Switches the car on. A car steered by buttons aims at its last target heading while no button is held, and
    // before the first press that would be heading 0 (screen up), not the way it stands: it is aimed where it points.
    private static void HandOver(PlayerCarMovement car)
    {
        if (car.enabled) return;
        if (car.buttons) car.angleInput = car.rb?.Rotation ?? car.Transform.Rotation;
        car.enabled = true;
    }

    // The human car: the one of the player's counter, else the first one in the scene.
    private PlayerCarMovement? Car() =>
        (playerCar is { IsDestroyed: false } ? playerCar.GetComponent<PlayerCarMovement>() : null) ?? FindObjectOfType<PlayerCarMovement>();

    private IEnumerator OpenBox(Dialogue d)
    {
        // The lap clock waits while the player reads: the car is held, and the lap would count the reading time.
        if (playerCar is not null) playerCar.clockHeld = true;
        SetBoxBlocks(true);
        if (Car() is { } car)
        {
            car.MaxSpeed = 0f;
            if ((car.rb ?? car.GetComponent<Engine.Physics.Rigidbody2D>()) is { } body) body.Velocity = Vector2.Zero;
        }
        if (DialogGO is not null) Host.Tweens.MoveLocalY(DialogGO.Transform, ShownY, 1.5f);
        yield return new WaitForSeconds(2f);
        if (TextBox is not null) Host.Tweens.Fade(TextBox, 1f, 1f);
        StartDialogue(d);
    }

    private IEnumerator CloseBox()
    {
        if (playerCar is not null) playerCar.clockHeld = false;
        // While it slides away the box lets the pointer through to the joystick below it (on the right side).
        SetBoxBlocks(false);
        if (Car() is { } car)
        {
            HandOver(car);
            car.MaxSpeed = DrivingMaxSpeed;
        }
        if (TextBox is not null) Host.Tweens.Fade(TextBox, 0f, 1f);
        yield return new WaitForSeconds(1f);
        if (DialogGO is not null) Host.Tweens.MoveLocalY(DialogGO.Transform, HiddenY, 0.5f);
    }

    private void SetBoxBlocks(bool blocks)
    {
        if (DialogGO?.GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = blocks;
    }

    private IEnumerator TypeSentence(string sentence)
    {
        if (dialogueText is null) yield break;
        dialogueText.Text = " ";
        // Whole characters at a time, so that a letter made of two code units never shows half-drawn.
        var letters = StringInfo.GetTextElementEnumerator(sentence);
        while (letters.MoveNext())
        {
            dialogueText.Text += letters.GetTextElement();
            yield return new WaitForSeconds(TypingDelay);
        }
    }
}
