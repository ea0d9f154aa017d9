using Chisel.Engine;

namespace Vantorix
{
    /// <summary>Puts its scrollbar at a default value shortly after it starts (0.1 s of game time), and on request.</summary>
    public class ScrollbarSetter : Behaviour
    {
        public const float StartDelay = 0.1f;

        public Scrollbar? _scrollbar;
        public float _defaultValue;
        /// <summary>Take the scrollbar on this object when it starts.</summary>
        public bool _getOnStart = true;

        protected override void Start()
        {
            if (_getOnStart) _scrollbar = GetComponent<Scrollbar>();
            Invoke(nameof(ResetValue), StartDelay);
        }

        public void SetValue(float value)
        {
            if (_scrollbar) _scrollbar!.value = value;
        }

        public void ResetValue() => SetValue(_defaultValue);
    }

    /// <summary>One section's place, visibility and header switch in a scrolling list.</summary>
    [Serializable]
    public class SectionData
    {
        public int index;
        public bool visible = true;
        public bool enableHeader = true;

        public SectionData() { }
        public SectionData(int index, bool visible, bool enableHeader)
        {
            this.index = index;
            this.visible = visible;
            this.enableHeader = enableHeader;
        }
    }

    /// <summary>The order and look of a list's sections; shared by every list that names it.</summary>
    public class SectionDataSO : DataAsset
    {
        public List<SectionData> _sections = new();
        public List<SectionData> Sections => _sections;
    }

    /// <summary>One section of a scrolling list, with an optional header.</summary>
    public class SectionBehaviour : Behaviour
    {
        public GameObject? _header;
        public int _index;
        public int Index => _index;

        /// <summary>Records the section's place and shows or hides it and its header.</summary>
        public void Init(int index, bool visible, bool enableHeader)
        {
            _index = index;
            gameObject.SetActive(visible);
            if (_header) _header!.SetActive(enableHeader);
        }
    }

    /// <summary>
    /// Lays out the sections of a scroll view's content from a data asset: each section's sibling
    /// place, whether it shows and whether its header shows. The sections are made from templates,
    /// or taken from the content's children. Debug builds shuffle the order on the Space key.
    /// </summary>
    public class SectionManager : Behaviour
    {
        /// <summary>Templates whose root carries a <see cref="SectionBehaviour"/>.</summary>
        public List<Template> _sectionTemplates = new();
        public List<SectionBehaviour> _instances = new();
        public SectionDataSO? _data;
        public ScrollRect? _scrollRect;
        public bool _instantiateSections = true;

        protected override void Start()
        {
            _instances ??= new List<SectionBehaviour>();
            var content = _scrollRect ? _scrollRect!.content : null;
            if (_instantiateSections)
            {
                for (int i = 0; i < _sectionTemplates.Count; i++)
                {
                    var go = Instantiate(_sectionTemplates[i], content ? content!.transform : transform);
                    var section = go.GetComponent<SectionBehaviour>() ?? go.AddComponent<SectionBehaviour>();
                    _instances.Add(section);
                    section.Init(i, true, true);
                }
            }
            else if (content)
            {
                for (int i = 0; i < content!.transform.childCount; i++)
                {
                    var section = content.transform.GetChild(i).GetComponent<SectionBehaviour>();
                    if (!section) continue;
                    _instances.Add(section!);
                    section!.Init(i, true, true);
                }
            }
            if (_data != null) SortSections(_data.Sections);
        }

        /// <summary>The sections being sorted: the templates' copies or the content's children.</summary>
        public IReadOnlyList<SectionBehaviour> Sections => _instances;

        /// <summary>
        /// Moves each section to the sibling place its data gives and shows it as the data says,
        /// then puts the list's vertical scrollbar at the top. Sections beyond the data's end keep
        /// their place and are logged.
        /// </summary>
        public void SortSections(List<SectionData> datas)
        {
            datas ??= new List<SectionData>();
            int n = _instances.Count;
            int sorted = Math.Min(n, datas.Count);
            if (sorted < n)
                Log.Warning($"The section list has {n} sections but data for only {datas.Count}; sections {sorted} to {n - 1} keep their place.");
            // Three passes: a move can push an already placed sibling, the later passes settle it.
            for (int pass = 0; pass < 3; pass++)
            {
                for (int j = 0; j < sorted; j++)
                {
                    var section = _instances[j];
                    if (!section) continue;
                    var data = datas[j];
                    if (section.transform.GetSiblingIndex() != data.index) section.transform.SetSiblingIndex(data.index);
                    section.Init(data.index, data.visible, data.enableHeader);
                }
            }
            if (_scrollRect && _scrollRect!.verticalScrollbar) _scrollRect.verticalScrollbar!.value = 1f;
        }

        protected override void Update()
        {
#if DEBUG
            if (Input.GetKeyDown(KeyCode.Space)) RandomizeSections();
#endif
        }

        /// <summary>Shuffles the order held by the data asset and lays the sections out again.</summary>
        public void RandomizeSections()
        {
            if (_data == null) return;
            _data._sections = GetRandomData(_data.Sections);
            SortSections(_data.Sections);
        }

        /// <summary>Shuffles the records' places (their index values swap; the records stay in the list) and returns the same list.</summary>
        public List<SectionData> GetRandomData(List<SectionData> datas)
        {
            int n = Math.Min(_instances.Count, datas.Count);
            for (int i = 0; i < n; i++)
            {
                int r = Chisel.Engine.Random.Range(0, n);
                (datas[i].index, datas[r].index) = (datas[r].index, datas[i].index);
            }
            return datas;
        }
    }
}

/// <summary>A message popup with OK and Cancel: the background dims, then the popup fades in.</summary>
public class PopupController : Behaviour
{
    public const float FadeSeconds = 0.3f;
    public const float BackgroundAlpha = 0.5f;

    public Button? OkButton;
    public Button? CancelButton;
    public Text? Text;
    public CanvasGroup? BackgroundCanvasGroup;
    public CanvasGroup? PopupCanvasGroup;

    protected override void Start()
    {
        var sequence = Tweens.Sequence().SetTarget(this);
        if (BackgroundCanvasGroup) sequence.Append(BackgroundCanvasGroup!.DOFade(BackgroundAlpha, FadeSeconds));
        if (PopupCanvasGroup) sequence.Append(PopupCanvasGroup!.DOFade(1f, FadeSeconds));
    }

    /// <summary>Shows the message and adds the two actions to the OK and Cancel buttons.</summary>
    public void Show(string message, Action? onOk, Action? onCancel)
    {
        if (onOk != null && OkButton) OkButton!.onClick.AddListener(onOk);
        if (onCancel != null && CancelButton) CancelButton!.onClick.AddListener(onCancel);
        if (Text) Text!.text = message;
    }

    protected override void OnDestroy() => Tweens.Kill(this);
}
