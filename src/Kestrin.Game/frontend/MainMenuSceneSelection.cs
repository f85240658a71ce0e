using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The level tiles: one tile per level, a page of <see cref="MaxAllowedSceneObjects"/> at a time, paged with the
/// next and previous buttons; a tile starts its level. The screen fades in from black like the title.
/// </summary>
public sealed class MainMenuSceneSelection : Component
{
    public int MaxAllowedSceneObjects = 3;
    /// <summary>Parent of the tiles.</summary>
    public Transform? SceneObjectsContainer;
    /// <summary>A tile: carries the tile component and a button.</summary>
    public Template? SceneObjectPrefab;
    public Button? NextButton;
    public Button? PreviousButton;
    public string ButtonClickSFX = "Button Click";
    public string ButtonHoverSFX = "Button Hover";
    /// <summary>The levels offered, in order.</summary>
    public List<MainMenuSceneObject> MainMenuSceneObject = new();
    /// <summary>The first tile, where keyboard navigation starts.</summary>
    public SceneObject? FirstSceneObject;
    public WidgetSystem? eventSystem;
    /// <summary>The tiles, in order.</summary>
    public List<SceneObject> AllSceneObjects = new();
    /// <summary>The first tile of the page shown.</summary>
    public int lastItemEnabledIndex;
    /// <summary>The scene of the back button.</summary>
    public string MainMenuSceneName = "Main Menu";
    /// <summary>The line that says why a locked tile did not start.</summary>
    public MenuNotice? notice;
    /// <summary>Reads "Page 1 / 4"; optional.</summary>
    public Text? PageText;

    /// <summary>Set once a tile has started its level, so a second click does not start another.</summary>
    public bool Starting { get; set; }

    protected override void OnStart()
    {
        FrontEndScreen.Begin(this);
        Runtime.Display.CursorLocked = false;
        Runtime.Display.CursorVisible = true;
        eventSystem = Runtime.Widgets;
        SpawnSceneObjects();
        EnableSceneObjects_Forward();
        NextButton?.OnClick(OnNextButtonClick).OnHover(OnButtonHover);
        PreviousButton?.OnClick(OnPreviousButtonClick).OnHover(OnButtonHover);
    }

    /// <summary>Makes a tile for each level, all hidden; the first is where keyboard navigation starts.</summary>
    public void SpawnSceneObjects()
    {
        if (SceneObjectPrefab == null || SceneObjectsContainer == null) return;
        for (int i = 0; i < MainMenuSceneObject.Count; i++)
        {
            var entry = MainMenuSceneObject[i];
            var tile = Runtime.Instantiate(SceneObjectPrefab, parent: SceneObjectsContainer);
            tile.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            tile.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            tile.Transform.LocalScale = System.Numerics.Vector3.One;
            if (tile.GetComponent<FrontEnd.SceneObject>() is { } view)
            {
                view.Level = entry.Level;
                view.Selection = this;
                if (view.BriefText != null) view.BriefText.Content = entry.Brief;
                view.Initialize(entry.SceneImage, entry.SceneNameToDisplay, entry.SceneNameInBuildSettings, i);
            }
            entry.mySceneObject = tile;
            tile.SetActive(false);
            AllSceneObjects.Add(tile);
            if (i == 0) FirstSceneObject = tile;
        }
        if (eventSystem != null && FirstSceneObject != null) eventSystem.Selected = FirstSceneObject;
    }

    /// <summary>Shows the page from <see cref="lastItemEnabledIndex"/>, moving it on a page when a tile lies beyond it.</summary>
    public void EnableSceneObjects_Forward()
    {
        foreach (var tile in AllSceneObjects) tile.SetActive(false);
        int n = AllSceneObjects.Count, m = MaxAllowedSceneObjects, l = lastItemEnabledIndex;
        for (int i = l; i <= n; i++)
        {
            if (i < n) AllSceneObjects[i].SetActive(i < l + m);
            if (i == l + m)
            {
                lastItemEnabledIndex = i;
                break;
            }
        }
        AfterPaging();
    }

    /// <summary>Shows the page before the one shown; on the first page nothing changes.</summary>
    public void EnableSceneObjects_Backward()
    {
        if (AllSceneObjects.Count == 0 || AllSceneObjects[0].ActiveSelf) return;
        int first = AllSceneObjects.FindIndex(t => t.ActiveSelf);
        lastItemEnabledIndex = first < 0 ? 0 : first;
        foreach (var tile in AllSceneObjects) tile.SetActive(false);
        for (int i = Math.Max(0, lastItemEnabledIndex - MaxAllowedSceneObjects); i < lastItemEnabledIndex; i++) AllSceneObjects[i].SetActive(true);
        AfterPaging();
    }

    /// <summary>The tiles shown now, in order.</summary>
    public IEnumerable<SceneObject> ShownTiles => AllSceneObjects.Where(t => t.ActiveSelf);

    private void AfterPaging()
    {
        int shownFirst = AllSceneObjects.FindIndex(t => t.ActiveSelf);
        int pages = Math.Max(1, (AllSceneObjects.Count + MaxAllowedSceneObjects - 1) / Math.Max(1, MaxAllowedSceneObjects));
        int page = shownFirst < 0 ? 1 : shownFirst / Math.Max(1, MaxAllowedSceneObjects) + 1;
        if (PageText != null) PageText.Content = $"Page {page} / {pages}";
        // An arrow with no page that way is dimmed (its click would leave the page as it is).
        int shownLast = AllSceneObjects.FindLastIndex(t => t.ActiveSelf);
        if (PreviousButton != null) PreviousButton.Interactable = shownFirst > 0;
        if (NextButton != null) NextButton.Interactable = shownLast >= 0 && shownLast < AllSceneObjects.Count - 1;
        // Keyboard navigation keeps to the page shown.
        if (eventSystem is { } events && (events.Selected == null || !events.Selected.ActiveInHierarchy) && shownFirst >= 0)
            events.Selected = AllSceneObjects[shownFirst];
    }

    public void OnNextButtonClick()
    {
        EnableSceneObjects_Forward();
        MainMenuAudioManager.Play(ButtonClickSFX);
    }

    public void OnPreviousButtonClick()
    {
        EnableSceneObjects_Backward();
        MainMenuAudioManager.Play(ButtonClickSFX);
    }

    public void OnButtonHover() => MainMenuAudioManager.Play(ButtonHoverSFX);

    /// <summary>Back: fades out to the title.</summary>
    public void OnMainMenuClick()
    {
        if (MainMenuFader.Instance is { } fader && fader.Object.ActiveInHierarchy) fader.StartRoutine(fader.FadeToScene(1f, MainMenuSceneName));
        MainMenuAudioManager.Play(ButtonClickSFX);
    }

    /// <summary>Says why a tile did not start.</summary>
    public void ShowNotice(string text) => notice?.Show(text);
}
