using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.Common;

/// <summary>On a content error panel: a button that opens the content list, where the failed item can be removed.</summary>
public class ContentErrorFunctions : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    [SerializeField] internal Button? _manageContentButton;
    private IContentListOpener? _contentList;

    protected override void Start()
    {
        _manageContentButton?.OnClick.AddListener(ManageContent);
        _contentList = Services?.Get<IContentListOpener>();
    }

    public void ManageContent()
    {
        // The opener is the wrist menu's component: a destroyed one opens nothing.
        if (_contentList is not null && (_contentList is not EngineObject menu || menu)) _contentList.OpenContentList();
    }
}
