using Chisel.Engine;

namespace Vantorix
{
    /// <summary>
    /// A footer tab: greyed out (not interactable) in the scenes that are its own page, so the tab
    /// of the screen the player is on cannot be tapped; live everywhere else.
    /// </summary>
    public class FootButtonUIVisuals : Behaviour
    {
        public Button? _button;
        /// <summary>Scene names in which this tab is its own page; empty leaves the button as the scene set it.</summary>
        public List<string> _scenes = new();
        /// <summary>
        /// The tint of the tab while it is its screen's own page, and while something else (a
        /// tutorial) has locked it; both are shown through the button's disabled colour, so a
        /// locked tab must not look like the current one. Unset leaves that colour alone.
        /// </summary>
        public Color? _pageColor;
        public Color? _lockedColor;

        protected override void Awake()
        {
            if (_scenes.Count == 0 || !_button) return;
            foreach (var scene in _scenes)
            {
                if (IsMyScene(scene)) { _button!.interactable = false; ShowAsPage(true); return; }
                _button!.interactable = true;
            }
            ShowAsPage(false);
        }

        /// <summary>Marks the tab as the current page.</summary>
        public void Select(string sceneName, bool additive)
        {
            if (_button) _button!.interactable = false;
            ShowAsPage(true);
        }

        public void Deselect(bool additive)
        {
            if (_button) _button!.interactable = true;
            ShowAsPage(false);
        }

        private void ShowAsPage(bool page)
        {
            var tint = page ? _pageColor : _lockedColor;
            if (!_button || tint == null) return;
            var colors = _button!.colors;
            colors.disabledColor = tint.Value;
            _button.colors = colors;
        }

        /// <summary>True when <paramref name="sceneName"/> is the active scene's name.</summary>
        public bool IsMyScene(string sceneName) => sceneName == SceneManager.GetActiveScene().name;
    }

    /// <summary>The footer tabs' colours and sprites (default and selected).</summary>
    public class FootButtonDataSO : DataAsset
    {
        public Color _defaultColor = new(1, 1, 1, 1);
        public Color _selectedColor = Color.yellow;
        [Newtonsoft.Json.JsonIgnore] public Sprite? _defaultSprite;
        [Newtonsoft.Json.JsonIgnore] public Sprite? _selectedSprite;

        public Color DefaultColor => _defaultColor;
        public Color SelectedColor => _selectedColor;
        public Sprite? DefaultSprite => _defaultSprite;
        public Sprite? SelectedSprite => _selectedSprite;
    }

    /// <summary>The ghost look of the hub scenery's locked items: a see-through material blended between two colours.</summary>
    public class TransparentDataSO : DataAsset
    {
        [Newtonsoft.Json.JsonIgnore] public Material? _transparentMaterial;
        public Color _minColor = new(1, 1, 1, 1);
        public Color _maxColor = new(0, 0, 1, 1);
        public float _lerpTimeScale = 2f;

        public Material? TransparentMaterial => _transparentMaterial;
        public Color MinColor => _minColor;
        public Color MaxColor => _maxColor;
        public float LerpTimeScale => _lerpTimeScale;
    }
}
