/*
 * Assembles the online screens and managers by creating objects in code and assigning references
 * straight into the managers' public fields. Build is the entry point: it registers the bus
 * templates, lays the driving HUD on the canvas, moves that HUD into one holder, creates the
 * managers, and then passes them to the screen builders, which fill in their panels, labels and
 * inputs. The order matters, because the holder collects whatever is already on the canvas and the
 * room panel reads the lobby panel from the online manager. The finished manager and HUD go back
 * to the caller in an OnlineRigParts.
 */
using Trayek.Content.World;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Modes.Online;
using Trayek.Game.Shell.Ads;
using Trayek.Game.World.DayNight;
using Trayek.Platform.Multiplayer;

namespace Trayek.Content.Driving;

/// <summary>
/// The online half of the driving scene: the online manager, lobby, room panel and chat under the online
/// root, their screens on the online canvas (driving controls, lobby with the room list, create and
/// password dialogs, reconnect and loading panels, in-room panel with chat), and the bus templates
/// registered for network creation.
/// </summary>
public static class OnlineRig
{
    /// <summary>Scene network view of the online manager (the same on every client).</summary>
    public const int OnlineManagerViewId = 1;
    /// <summary>Scene network view of the chat.</summary>
    public const int ChatViewId = 2;
    /// <summary>Number of spawn points laid out behind the world's spawn.</summary>
    public const int SpawnCount = 4;
    /// <summary>Distance between two spawn points, in metres.</summary>
    public const float SpawnSpacing = 16f;

    /// <summary>
    /// Slightly transparent, so the scene shows faintly through the lobby panel and the dialog
    /// boxes that use it.
    /// </summary>
    static readonly Color Dark = new(0.08f, 0.1f, 0.14f, 0.92f);
    static readonly Color Row = new(0.16f, 0.2f, 0.27f, 1f);
    /// <summary>
    /// Blue and Grey also carry meaning in the room panel, where Blue marks the open tab and Grey
    /// the closed one, so the two must stay easy to tell apart.
    /// </summary>
    static readonly Color Blue = new(0.2f, 0.45f, 0.85f, 1f);
    static readonly Color Green = new(0.15f, 0.6f, 0.3f, 1f);
    static readonly Color Grey = new(0.3f, 0.33f, 0.4f, 1f);
    static readonly Color Orange = new(0.95f, 0.55f, 0.1f, 1f);

    /// <summary>Registers every bus template under its name for network creation.</summary>
    public static void RegisterTemplates(GameObject[] vehicles)
    {
        // The object's name is the key, so renaming a template also changes the name under which
        // it can be created over the network. Empty slots in the array are skipped.
        foreach (var v in vehicles)
        {
            if (v != null) NetworkTemplates.Register(v.name, v);
        }
    }

    /// <summary>Builds the online objects and screens into the scene being built.</summary>
    public static OnlineRigParts Build(WorldInfo world, GameObject online, GameObject canvasOnline, CameraController camera, GameManager offline)
    {
        // The same array is registered for network creation and later given to the online manager,
        // so both work from the same template objects and names.
        var vehicles = BusDecorator.Templates();
        RegisterTemplates(vehicles);

        // The HUD has to be on the canvas before DrivingControls runs, since that method moves the
        // canvas's existing children. Screens added afterwards stay outside the holder and are not
        // hidden along with it.
        var hud = DrivingHud.Build(canvasOnline);
        var ct = canvasOnline.transform;
        var controls = DrivingControls(ct, hud);

        // Managers on the online root.
        var managerGo = new GameObject("OnlineManager");
        managerGo.transform.SetParent(online.transform, false);
        // The view ID is a fixed constant, as is the chat's, so the two must stay different from
        // each other and from other scene views.
        managerGo.AddComponent<NetworkView>().ViewID = OnlineManagerViewId;
        managerGo.AddComponent<WordFilter>();
        var om = managerGo.AddComponent<OnlineManager>();
        om.Vehicle = vehicles;
        om.spawn = SpawnPoints(world, online.transform);
        om.cameraController = camera;
        // These references are copied from the offline manager at this moment, so its fields must
        // be filled before Build is called. Both modes then work on the same teleport, GPS,
        // minimap and day-night objects.
        om.teleportManager = offline.teleportManager;
        om.gpsManager = offline.gpsManager;
        om.cameraMinimap = offline.cameraMinimap;
        om.dayNightManager = offline.dayNightManager;
        // The sky stays null when the offline day-night manager is missing or is of another type
        // than DayNightManager; the cast then gives null instead of throwing.
        om.sky = (offline.dayNightManager as DayNightManager)?.sky;
        om.controlPanel = controls;
        om.pausePanel = hud.PausePanel;
        om.speedoMeter = hud.Speedo;
        // Parented to the controls holder instead of the canvas, so the coin balance appears and
        // disappears together with the driving controls.
        om.currencyText = CoinLabel(controls.transform);
        hud.Bind(om, camera);
        AvatarRig.BindHud(canvasOnline, hud.Buttons, camera, offline.dayNightManager);

        var chatGo = new GameObject("Chat");
        chatGo.transform.SetParent(online.transform, false);
        chatGo.AddComponent<NetworkView>().ViewID = ChatViewId;
        chatGo.AddComponent<WordFilter>();
        var chat = chatGo.AddComponent<ChatManager>();

        var lobbyGo = new GameObject("LobbyManager");
        lobbyGo.transform.SetParent(online.transform, false);
        var lobby = lobbyGo.AddComponent<LobbyManager>();

        var roomGo = new GameObject("RoomManager");
        roomGo.transform.SetParent(online.transform, false);
        roomGo.AddComponent<WordFilter>();
        var room = roomGo.AddComponent<RoomManager>();
        room.chatManager = chat;

        // BuildLobby must come before BuildRoomPanel, because it sets om.lobbyPanel, which the
        // room panel copies into the room manager; swapped, the room manager would receive null.
        // The dialogs come after both panels so that, as later siblings, they draw over them.
        BuildLobby(ct, om, lobby);
        BuildLobbyAdvert(ct, online.transform, lobby);
        BuildRoomPanel(ct, om, room, chat);
        BuildDialogs(ct, om, lobby);

        // Added last so that it lies over the screens built above. It starts fully transparent,
        // and with raycastTarget off it lets clicks through to the buttons beneath even while it
        // covers the whole canvas.
        var fade = UiParts.Image("ScreenFade", ct, UiParts.Centre, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0f));
        fade.rectTransform.StretchToParent();
        fade.raycastTarget = false;
        om.screenFade = fade;
        return new OnlineRigParts(om, hud);
    }

    // The driving HUD minus its pause panel and HIDE button, in one holder: shown only while the player
    // has a bus in a room, so nothing of it shows behind the lobby.
    static GameObject DrivingControls(Transform canvas, DrivingHud hud)
    {
        // The holder is stretched to the canvas, so children moved into it without keeping their
        // world position hold the same anchors and offsets and stay where they were on screen.
        var holder = UiParts.Rect("DrivingControls", canvas, UiParts.Centre, Vector2.Zero, Vector2.Zero);
        holder.StretchToParent();
        var hide = canvas.Find("HideControl");
        // The children are gathered in a list first, because SetParent changes the canvas's child
        // collection and moving them inside that loop would alter it during the walk. The holder
        // is itself a canvas child by now, so it has to be left out.
        var built = new List<Transform>();
        foreach (var child in canvas.Children)
            if (child != holder.transform && child.gameObject != hud.PausePanel && child != hide) built.Add(child);
        foreach (var child in built) child.SetParent(holder.transform, false);
        // Canvas children A, HideControl, PausePanel and B end up as the holder with A and B
        // inside, then HideControl, then PausePanel. The hide button therefore lies above the
        // controls, and the pause panel above both. A canvas without a hide button is accepted.
        if (hide != null) hide.SetAsLastSibling();
        hud.PausePanel.transform.SetAsLastSibling();
        return holder.gameObject;
    }

    // Top centre, under the clock: the coin balance.
    static Text CoinLabel(Transform parent)
    {
        // Anchored to the top edge, so the negative y moves it down from there. Neither the
        // background nor the label takes raycasts, so touches pass through to whatever lies under
        // them.
        var bg = UiParts.Image("PanelCurrency", parent, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(170f, 32f), new Color(0.06f, 0.08f, 0.12f, 0.75f));
        bg.raycastTarget = false;
        var label = UiParts.Label("CurrencyText", bg.transform, UiParts.Centre, Vector2.Zero, new Vector2(160f, 30f), 18, "0");
        label.color = new Color(1f, 0.8f, 0.25f);
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// Returns SpawnCount filled entries even when the world has no spawn. With a spacing of 16,
    /// the points lie 0, 16, 32 and 48 metres behind the spawn, and the first one coincides with
    /// it.
    /// </summary>
    static Transform[] SpawnPoints(WorldInfo world, Transform parent)
    {
        var origin = world.Spawn;
        var points = new Transform[SpawnCount];
        for (int i = 0; i < SpawnCount; i++)
        {
            var p = new GameObject("SpawnOnline" + i).transform;
            // Parenting comes before the world position is set, so an offset on the online root
            // does not shift the spawn points.
            p.SetParent(parent, false);
            if (origin != null)
            {
                // One behind the other along the spawn's road, so every bus starts on the carriageway.
                p.position = origin.position - origin.forward * (SpawnSpacing * i);
                // All points share the spawn's heading, so the buses queue nose to tail. Without a
                // spawn, the points run along negative z at height 1 and keep their default
                // rotation.
                p.rotation = origin.rotation;
            }
            else p.position = new Vector3(0f, 1f, -SpawnSpacing * i);
            points[i] = p;
        }
        return points;
    }

    // ---- lobby -----------------------------------------------------------------------------------

    // The in-world display advert beside the room list, shown while in the lobby.
    static void BuildLobbyAdvert(Transform canvas, Transform root, LobbyManager lobby)
    {
        var managerGo = new GameObject("ImmersiveAdManager");
        managerGo.transform.SetParent(root, false);
        var ads = managerGo.AddComponent<ImmersiveAdManager>();
        // The lobby panel is 760 wide, so its right edge is at 380. This 240-wide square centred
        // at 510 starts at 390, which leaves a gap of 10; widening the panel means moving the
        // advert too.
        var holder = UiParts.Rect("ImmersiveAdLobby", canvas, UiParts.Centre, new Vector2(510f, 0f), new Vector2(240f, 240f));
        var slot = UiParts.Rect("AdSlot", holder.transform, UiParts.Centre, Vector2.Zero, new Vector2(240f, 240f));
        var display = holder.gameObject.AddComponent<ImmersiveAdDisplay>();
        display.adManager = ads;
        display.adParentObject = slot.gameObject;
        // Two separate switches, both off at the start: the slot is the object handed to the
        // advert display, and the holder around it is the one handed to the lobby.
        slot.gameObject.SetActive(false);
        holder.gameObject.SetActive(false);
        lobby.ImmersiveAdLobby = holder.gameObject;
    }

    static void BuildLobby(Transform canvas, OnlineManager om, LobbyManager lobby)
    {
        // The lobby panel is still active when this method ends, whereas the room panel and the
        // dialogs are switched off as soon as they are built.
        var panel = UiParts.Image("LobbyPanel", canvas, UiParts.Centre, Vector2.Zero, new Vector2(760f, 520f), Dark);
        var pt = panel.transform;
        om.lobbyPanel = panel.gameObject;

        Title(pt, "Title", new Vector2(-150f, 225f), new Vector2(420f, 44f), 28, "Online Rooms", TextAnchor.MiddleLeft);
        var status = UiParts.Label("ConnectionStatus", pt, UiParts.Centre, new Vector2(250f, 232f), new Vector2(230f, 24f), 14, "", TextAnchor.MiddleRight);
        status.color = new Color(0.6f, 0.8f, 1f);
        status.gameObject.AddComponent<ConnectionStatus>().ConnectionStatusText = status;
        var online = UiParts.Label("PlayersOnline", pt, UiParts.Centre, new Vector2(250f, 208f), new Vector2(230f, 22f), 14, "00", TextAnchor.MiddleRight);
        online.color = Color.white;
        online.gameObject.AddComponent<NumberPlayerOnline>().numberPlayer = online;
        var onlineCaption = UiParts.Label("PlayersOnlineCaption", pt, UiParts.Centre, new Vector2(140f, 208f), new Vector2(200f, 22f), 14, "Drivers online:", TextAnchor.MiddleRight);
        onlineCaption.color = new Color(0.75f, 0.78f, 0.85f);

        // The room list: a scroll view whose content stacks the tiles.
        var view = UiParts.Image("RoomListView", pt, UiParts.Centre, new Vector2(0f, 0f), new Vector2(720f, 360f), new Color(0f, 0f, 0f, 0.3f));
        // The mask clips rows that scroll past the edge of the view, which would otherwise be
        // drawn over the title and the buttons.
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("RoomList");
        content.transform.SetParent(view.transform, false);
        var crt = content.AddComponent<RectTransform>();
        // Anchored along the view's top edge with the pivot at the top: the width follows the
        // view, and added height extends downwards, so the first room stays at the top.
        crt.anchorMin = new Vector2(0f, 1f); crt.anchorMax = new Vector2(1f, 1f); crt.pivot = new Vector2(0.5f, 1f); crt.sizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4f; layout.paddingLeft = layout.paddingRight = layout.paddingTop = 6f;
        scroll.content = crt;
        scroll.viewport = view.rectTransform;
        var count = UiParts.Label("RoomCount", pt, UiParts.Centre, new Vector2(-215f, -205f), new Vector2(60f, 24f), 14, "0", TextAnchor.MiddleLeft);
        count.color = new Color(0.75f, 0.78f, 0.85f);
        content.AddComponent<RoomNumber>().JumlahRoom = count;
        var countCaption = UiParts.Label("RoomCountCaption", pt, UiParts.Centre, new Vector2(-300f, -205f), new Vector2(90f, 24f), 14, "Rooms:", TextAnchor.MiddleLeft);
        countCaption.color = count.color;
        lobby.RoomList = content;
        lobby.RoomListPrefab = RoomTile(canvas);

        var create = TextButton("ButtonCreateRoom", pt, new Vector2(200f, -222f), new Vector2(200f, 52f), "Create room", Green);
        var refresh = TextButton("ButtonRefresh", pt, new Vector2(20f, -222f), new Vector2(140f, 52f), "Refresh", Blue);
        var garage = TextButton("ButtonGarage", pt, new Vector2(-130f, -222f), new Vector2(140f, 52f), "Garage", Grey);
        // These listeners are bound by method name; nameof makes the compiler catch a renamed or
        // removed method.
        refresh.onClick.AddPersistentListener(om, nameof(OnlineManager.ButtonRefresh));
        garage.onClick.AddPersistentListener(om, nameof(OnlineManager.TombolGarage));
        // The panel is looked up when the button is clicked, not now, because BuildDialogs sets
        // om.CreateRoomPanel only after this method has run. Storing its value here would capture
        // null.
        create.onClick.AddPersistentListener(() => { if (om.CreateRoomPanel != null) om.CreateRoomPanel.SetActive(true); });
    }

    /// <summary>
    /// The tile is created with zero width and relies on the list's layout to widen it. In a
    /// 720-wide view with 6 of padding on each side a row is 708 wide: the name covers 34 to 394,
    /// the player count 408 to 508 and the button 583 to 693.
    /// </summary>
    static GameObject RoomTile(Transform canvas)
    {
        // Kept as an inactive object; the lobby copies it once per listed room.
        var tile = UiParts.Image("RoomListEntry", canvas, UiParts.Centre, Vector2.Zero, new Vector2(0f, 52f), Row);
        var t = tile.transform;
        var entry = tile.gameObject.AddComponent<RoomListEntry>();
        entry.RoomNameText = UiParts.Label("RoomName", t, new Vector2(0f, 0.5f), new Vector2(214f, 0f), new Vector2(360f, 40f), 20, "", TextAnchor.MiddleLeft);
        entry.RoomNameText.color = Color.white;
        entry.RoomPlayersText = UiParts.Label("RoomPlayers", t, new Vector2(1f, 0.5f), new Vector2(-250f, 0f), new Vector2(100f, 40f), 18, "");
        var lockIcon = UiParts.Image("LockIcon", t, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(14f, 18f), Orange);
        lockIcon.raycastTarget = false;
        entry.LockIcon = lockIcon.gameObject;
        var join = TextButton("JoinRoomButton", t, new Vector2(0f, 0f), new Vector2(110f, 40f), "Join", Green, new Vector2(1f, 0.5f), new Vector2(-70f, 0f));
        join.onClick.AddPersistentListener(entry, nameof(RoomListEntry.TombolJointRoom));
        entry.JoinRoomButton = join.gameObject;
        // Sits exactly on top of the plain Join button and calls a different method. The entry
        // holds both objects so that the one suited to the room can be shown.
        var joinPw = TextButton("JoinRoomPasswordButton", t, new Vector2(0f, 0f), new Vector2(110f, 40f), "Password", Orange, new Vector2(1f, 0.5f), new Vector2(-70f, 0f));
        joinPw.onClick.AddPersistentListener(entry, nameof(RoomListEntry.TombolJointRoomPassword));
        entry.JoinRoomPasswordButton = joinPw.gameObject;
        // The template hangs directly on the canvas, so it would show up as a stray bar if it
        // stayed active.
        tile.gameObject.SetActive(false);
        return tile.gameObject;
    }

    // ---- dialogs ---------------------------------------------------------------------------------

    static void BuildDialogs(Transform canvas, OnlineManager om, LobbyManager lobby)
    {
        // Create room.
        var create = Modal(canvas, "CreateRoomPanel", new Vector2(460f, 330f), out var cb);
        Title(cb, "Title", new Vector2(0f, 130f), new Vector2(400f, 40f), 24, "Create a room");
        // The field itself only caps the length at 32. The minimum of 6 appears here just as hint
        // and warning text, and must agree with the check made when the room is created.
        om.RoomNameInput = Field(cb, "RoomNameInput", new Vector2(0f, 65f), "Room name (6+ letters)", 32);
        om.RoomNameWarning = Warning(cb, "RoomNameWarning", new Vector2(0f, 30f), "The name needs at least 6 characters.");
        // The cap of 12 lets a longer entry than the stated 6 characters be typed, so the exact
        // length is not enforced by the field.
        om.PasswordInput = Field(cb, "PasswordInput", new Vector2(0f, -15f), "Password (6 characters, optional)", 12);
        om.PasswordWarning = Warning(cb, "PasswordWarning", new Vector2(0f, -50f), "A password has exactly 6 characters.");
        var ok = TextButton("ButtonCreate", cb, new Vector2(95f, -120f), new Vector2(170f, 52f), "Create", Green);
        var cancel = TextButton("ButtonCancel", cb, new Vector2(-95f, -120f), new Vector2(170f, 52f), "Cancel", Grey);
        ok.onClick.AddPersistentListener(om, nameof(OnlineManager.ButtonCreateRoom));
        // Cancel just hides the dialog; it does not clear the typed name or password.
        cancel.onClick.AddPersistentListener(() => create.SetActive(false));
        om.CreateRoomPanel = create;

        // Password of a listed room.
        var pw = Modal(canvas, "PasswordPanel", new Vector2(420f, 260f), out var pb);
        Title(pb, "Title", new Vector2(0f, 95f), new Vector2(380f, 40f), 24, "Room password");
        // A different field from the one of the same name in the create dialog: this one belongs
        // to the lobby and is for joining a listed room, while the other belongs to the online
        // manager and sets a new room's password.
        lobby.PasswordInput = Field(pb, "PasswordInput", new Vector2(0f, 35f), "Password", 12);
        lobby.PasswordWrong = Warning(pb, "PasswordWrong", new Vector2(0f, -5f), "Wrong password.");
        // No click listener is attached here; the lobby is handed the button itself.
        lobby.ButtonValidation = TextButton("ButtonValidation", pb, new Vector2(90f, -80f), new Vector2(160f, 52f), "Join", Green);
        var pwCancel = TextButton("ButtonCancel", pb, new Vector2(-90f, -80f), new Vector2(160f, 52f), "Cancel", Grey);
        pwCancel.onClick.AddPersistentListener(() => pw.SetActive(false));
        lobby.PasswordPanel = pw;

        // Lost connection.
        var reconnect = Modal(canvas, "ReconnectPanel", new Vector2(420f, 220f), out var rb);
        Title(rb, "Title", new Vector2(0f, 60f), new Vector2(380f, 40f), 24, "Connection lost");
        lobby.ReconnectReason = UiParts.Label("Reason", rb, UiParts.Centre, new Vector2(0f, 15f), new Vector2(400f, 44f), 15, "");
        lobby.ReconnectReason.color = new Color(1f, 0.85f, 0.5f);
        var again = TextButton("ButtonReconnect", rb, new Vector2(0f, -40f), new Vector2(220f, 56f), "Reconnect", Blue);
        again.onClick.AddPersistentListener(lobby, nameof(LobbyManager.TombolJoinLobby));
        lobby.ReconnectPanel = reconnect;

        // Connecting.
        var loading = Modal(canvas, "LoadingPanel", new Vector2(360f, 140f), out var lb);
        Title(lb, "Text", Vector2.Zero, new Vector2(320f, 40f), 24, "Connecting...");
        om.LoadingPanel = loading;
    }

    // ---- room panel and chat ---------------------------------------------------------------------

    static void BuildRoomPanel(Transform canvas, OnlineManager om, RoomManager room, ChatManager chat)
    {
        // Anchored to the middle of the right edge: half of the 330 width is 165, so an offset of
        // -175 leaves 10 units between panel and screen edge.
        var panel = UiParts.Image("RoomPanel", canvas, new Vector2(1f, 0.5f), new Vector2(-175f, 40f), new Vector2(330f, 390f), new Color(0.08f, 0.1f, 0.14f, 0.8f));
        var pt = panel.transform;
        room.RoomPanel = panel.gameObject;
        // Relies on BuildLobby having set om.lobbyPanel already.
        room.LobbyPanel = om.lobbyPanel;
        om.roomPanel = panel.gameObject;

        room.TitleRoom = Title(pt, "TitleRoom", new Vector2(-30f, 172f), new Vector2(250f, 32f), 20, "", TextAnchor.MiddleLeft);
        room.playerNumber = UiParts.Label("PlayerNumber", pt, UiParts.Centre, new Vector2(130f, 172f), new Vector2(50f, 32f), 18, "0");
        room.playerNumber.color = new Color(0.6f, 0.8f, 1f);
        room.playerName = UiParts.Label("PlayerName", pt, UiParts.Centre, new Vector2(0f, 146f), new Vector2(300f, 22f), 14, "", TextAnchor.MiddleLeft);
        room.playerName.color = new Color(0.75f, 0.78f, 0.85f);

        var chatTab = TextButton("TombolChat", pt, new Vector2(-80f, 114f), new Vector2(150f, 34f), "Chat", Blue);
        var listTab = TextButton("TombolListPlayer", pt, new Vector2(80f, 114f), new Vector2(150f, 34f), "Players", Grey);
        chatTab.onClick.AddPersistentListener(room, nameof(RoomManager.TombolChat));
        listTab.onClick.AddPersistentListener(room, nameof(RoomManager.TombolListPlayer));
        // The open tab is the highlighted one.
        var chatTabImage = chatTab.GetComponent<Image>()!;
        // The tab's Image must be on the same object as its Button, since the recolouring handlers
        // below use it without a null check.
        var listTabImage = listTab.GetComponent<Image>()!;
        // Each tab has two listeners: the room manager's method and this recolouring. Colours
        // change here only on a click, so the starting state has to match by hand: Chat is blue
        // with its page active, Players is grey with its page hidden.
        chatTab.onClick.AddPersistentListener(() => { chatTabImage.color = Blue; listTabImage.color = Grey; });
        listTab.onClick.AddPersistentListener(() => { chatTabImage.color = Grey; listTabImage.color = Blue; });

        // Chat tab: the log, the last line, the input and the send button.
        var chatPanel = UiParts.Rect("ChatPanel", pt, UiParts.Centre, new Vector2(0f, -40f), new Vector2(310f, 260f)).gameObject;
        var cp = chatPanel.transform;
        var logView = UiParts.Image("ChatLog", cp, UiParts.Centre, new Vector2(0f, 45f), new Vector2(310f, 170f), new Color(0f, 0f, 0f, 0.35f));
        logView.gameObject.AddComponent<RectMask2D>();
        var logScroll = logView.gameObject.AddComponent<ScrollRect>();
        var logContent = new GameObject("Content");
        logContent.transform.SetParent(logView.transform, false);
        var lrt = logContent.AddComponent<RectTransform>();
        lrt.anchorMin = new Vector2(0f, 1f); lrt.anchorMax = new Vector2(1f, 1f); lrt.pivot = new Vector2(0.5f, 1f); lrt.sizeDelta = Vector2.Zero;
        var logLayout = logContent.AddComponent<VerticalLayoutGroup>();
        // The side padding of 4 leaves 310 - 8 = 302 units, which is the width given to the chat
        // text; change the two together.
        logLayout.paddingLeft = logLayout.paddingRight = logLayout.paddingTop = 4f;
        // As wide as the view (the layout keeps it so) and as tall as the view until the lines outgrow it.
        var log = UiParts.Label("TextChat", logContent.transform, UiParts.Centre, Vector2.Zero, new Vector2(302f, 170f), 14, "", TextAnchor.UpperLeft);
        log.color = Color.white;
        logScroll.content = lrt;
        logScroll.viewport = logView.rectTransform;
        chat.myScrollRect = logScroll;
        chat.TextChat = log;
        room.ChatText = UiParts.Label("ChatState", cp, UiParts.Centre, new Vector2(0f, -55f), new Vector2(300f, 20f), 13, "", TextAnchor.MiddleLeft);
        room.ChatText.color = new Color(0.7f, 0.7f, 0.75f);
        // Placed on the canvas rather than in the chat page, so hiding the room panel or opening
        // the Players tab does not hide it. The outline keeps it readable over the driving scene.
        chat.TextPlayer = UiParts.Label("TextPlayer", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(600f, 26f), 16, "");
        chat.TextPlayer.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);
        // The limit comes from the chat manager, so typing and sending share one number. The field
        // covers -155 to 75 and the button 85 to 155, which fills the right side of the 310-wide
        // page with a gap of 10.
        chat.TextSend = Field(cp, "TextSend", new Vector2(-40f, -100f), "Say something...", ChatManager.MaxLineChars, new Vector2(230f, 38f));
        var send = TextButton("ButtonSend", cp, new Vector2(120f, -100f), new Vector2(70f, 38f), "Send", Green);
        send.onClick.AddPersistentListener(chat, nameof(ChatManager.sendChatOfMasterViaBtn));
        room.chatPanel = chatPanel;

        // Player list tab.
        var listPanel = UiParts.Image("ListPlayerPanel", pt, UiParts.Centre, new Vector2(0f, -10f), new Vector2(310f, 200f), new Color(0f, 0f, 0f, 0.35f)).gameObject;
        var inside = new GameObject("InsideRoomPanel");
        inside.transform.SetParent(listPanel.transform, false);
        var irt = inside.AddComponent<RectTransform>();
        irt.anchorMin = new Vector2(0f, 1f); irt.anchorMax = new Vector2(1f, 1f); irt.pivot = new Vector2(0.5f, 1f); irt.sizeDelta = Vector2.Zero;
        var il = inside.AddComponent<VerticalLayoutGroup>();
        // With 4 on top, five rows of 32 with gaps of 3 take 4 + 160 + 12 = 176 of the page's 200
        // units; keep this sum in mind when changing the row height or spacing.
        il.spacing = 3f; il.paddingLeft = il.paddingRight = il.paddingTop = 4f;
        room.InsideRoomPanel = inside;
        room.PlayerListEntryPrefab = PlayerTile(canvas);
        room.listPlayerPanel = listPanel;
        listPanel.SetActive(false);

        var leave = TextButton("TombolLobby", pt, new Vector2(0f, -170f), new Vector2(200f, 38f), "Leave room", new Color(0.75f, 0.25f, 0.2f));
        // Leaving goes through the online manager, unlike the tabs, which call the room manager.
        leave.onClick.AddPersistentListener(om, nameof(OnlineManager.TombolLobby));
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// An inactive template like the room tile, widened by its list's layout. The kick button gets
    /// no listener here; the entry receives the button itself.
    /// </summary>
    static GameObject PlayerTile(Transform canvas)
    {
        var tile = UiParts.Image("PlayerListEntry", canvas, UiParts.Centre, Vector2.Zero, new Vector2(0f, 32f), Row);
        var entry = tile.gameObject.AddComponent<PlayerListEntry>();
        entry.playerNameText = UiParts.Label("PlayerName", tile.transform, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(200f, 28f), 15, "", TextAnchor.MiddleLeft);
        entry.playerNameText.color = Color.white;
        entry.KickButton = TextButton("KickButton", tile.transform, Vector2.Zero, new Vector2(60f, 26f), "Kick", new Color(0.75f, 0.25f, 0.2f), new Vector2(1f, 0.5f), new Vector2(-36f, 0f));
        tile.gameObject.SetActive(false);
        return tile.gameObject;
    }

    // ---- widgets ---------------------------------------------------------------------------------

    static GameObject Modal(Transform canvas, string name, Vector2 size, out Transform box)
    {
        // The full-screen dim is the parent of the box and is what gets returned, so switching
        // that one object shows or hides the whole dialog. Callers place their widgets in the box,
        // measured from its centre. It starts hidden.
        var dim = UiParts.Image(name, canvas, UiParts.Centre, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.5f));
        dim.rectTransform.StretchToParent();
        box = UiParts.Image("Box", dim.transform, UiParts.Centre, Vector2.Zero, size, Dark).transform;
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    static Text Title(Transform parent, string name, Vector2 pos, Vector2 size, int fontSize, string text, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiParts.Label(name, parent, UiParts.Centre, pos, size, fontSize, text, align);
        t.color = Color.white;
        t.fontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>
    /// The message is fixed and starts hidden; the caller gets the object rather than the text, so
    /// showing the warning is a matter of activating it.
    /// </summary>
    static GameObject Warning(Transform parent, string name, Vector2 pos, string text)
    {
        var t = UiParts.Label(name, parent, UiParts.Centre, pos, new Vector2(400f, 24f), 15, text);
        t.color = new Color(1f, 0.35f, 0.3f);
        t.gameObject.SetActive(false);
        return t.gameObject;
    }

    static InputField Field(Transform parent, string name, Vector2 pos, string hint, int limit, Vector2? size = null)
    {
        var s = size ?? new Vector2(360f, 42f);
        var bg = UiParts.Image(name, parent, UiParts.Centre, pos, s, new Color(0.95f, 0.95f, 0.97f));
        var input = bg.gameObject.AddComponent<InputField>();
        input.characterLimit = limit;
        // Text and placeholder share one rectangle, 16 narrower and 8 lower than the background:
        // 344 by 34 in a default 360 by 42 field. Neither takes raycasts, so a click reaches the
        // background, which carries the InputField.
        var text = UiParts.Label("Text", bg.transform, UiParts.Centre, Vector2.Zero, s - new Vector2(16f, 8f), 18, "", TextAnchor.MiddleLeft);
        text.color = new Color(0.1f, 0.1f, 0.12f);
        text.raycastTarget = false;
        var ph = UiParts.Label("Placeholder", bg.transform, UiParts.Centre, Vector2.Zero, s - new Vector2(16f, 8f), 16, hint, TextAnchor.MiddleLeft);
        ph.color = new Color(0.5f, 0.5f, 0.55f);
        ph.raycastTarget = false;
        input.textComponent = text;
        input.placeholder = ph;
        return input;
    }

    /// <summary>
    /// When anchoredPos is given it replaces pos, which is why the tile buttons pass a zero pos.
    /// The font is 45 percent of the height, cut to a whole number and capped at 20: a height of 52
    /// gives 20, 38 gives 17 and 26 gives 11.
    /// </summary>
    static Button TextButton(string name, Transform parent, Vector2 pos, Vector2 size, string label, Color color,
        Vector2? anchor = null, Vector2? anchoredPos = null)
        => UiParts.Button(name, parent, anchor ?? UiParts.Centre, anchoredPos ?? pos, size, label, color, null, (int)MathF.Min(20f, size.Y * 0.45f));
}
