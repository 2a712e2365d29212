/*
 * Checks that instantiating a widget template gives an independent widget. The template carries a
 * click listener, a label that sizes itself to its text and a scroll view linked to a scrollbar.
 * The copy must drop the listener, link to its own scrollbar and lay out its own text.
 */
using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.Tests.UI.UiFixture;

namespace Casefile.Platform.Tests.UI;

public class TemplateCopyTests
{
    [Fact]
    public void CopiesOfAWidgetTemplateGetTheirOwnListenersLinksAndLayout()
    {
        var ui = new UiFixture();
        var template = Rect("row_template", ui.Root, 300, 100);
        // The template is switched off, so the copy is activated explicitly before the frame lays
        // it out.
        template.GameObject.SetActive(false);
        With<Image>(template);
        var button = With<Button>(template);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var label = With<Label>(Rect("text", template, 10, 10));
        label.Text = "Template";
        var fitter = With<ContentSizeFitter>(label.RectTransformOf());
        fitter.HorizontalFit = FitMode.PreferredSize;
        var (scroll, _) = EventSystemTests.ScrollView(template, "list", 200, 80, 200, 400, horizontal: false);
        var bar = With<Scrollbar>(Rect("bar", template, 10, 80));
        scroll.VerticalScrollbar = bar;

        var copy = SceneObject.Instantiate(template.GameObject, ui.Root);
        copy.SetActive(true);
        var copyLabel = copy.GetComponentInChildren<Label>()!;
        // Set before the frame, so the fitter sizes the copy's label from the new text.
        copyLabel.Text = "A much longer copy";
        ui.Frame();

        var copyButton = copy.GetComponent<Button>()!;
        Assert.Equal(0, copyButton.OnClick.ListenerCount);
        copyButton.Press();
        Assert.Equal(0, clicks);

        var copyScroll = copy.GetComponentInChildren<ScrollRect>()!;
        Assert.NotSame(bar, copyScroll.VerticalScrollbar);
        Assert.Same(copy.FindChild("bar")!.GetComponent<Scrollbar>(), copyScroll.VerticalScrollbar);
        // Moving the copied bar must scroll the copied view, which shows the link works and is not
        // just a reference.
        copyScroll.VerticalScrollbar!.Value = 0;
        Near(0, copyScroll.VerticalNormalizedPosition);

        Near(copyLabel.PreferredWidth, copyLabel.RectTransformOf().Size.X);
        Assert.Equal(new Vector2(300, 100), ((RectTransform)copy.Transform).Size);
    }
}
