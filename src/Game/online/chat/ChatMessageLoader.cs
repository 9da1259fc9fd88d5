using Ironvale.Engine;

namespace Quendrel.Chat;

/// <summary>The message list's data source: the current channel's records, one recycled cell per row in view.</summary>
public sealed class ChatMessageLoader : Component, IRecyclingListDataSource
{
    public const float RowExtra = 109f;
    public const float MinTextHeight = 70f;
    public const float InviteExtra = 100f;
    public const float EmojiHeight = 80f;

    public RecyclingListView? scroller;
    public MessageItemCell? chatItemSample;
    private List<MessageChat> _data = new();
    private ChatUserFilter? _chatUserFilter;

    public IReadOnlyList<MessageChat> Data => _data;
    public ChatUserFilter? UserFilter => _chatUserFilter;

    protected override void Awake()
    {
        if (scroller != null) scroller.DataSource = this;
        chatItemSample?.SceneObject.SetActive(true);
    }

    public void Init() => _chatUserFilter ??= new ChatUserFilter();

    /// <summary>Shows a list: every row is read again and the view is put at its start.</summary>
    public void LoadLargeData(List<MessageChat> list)
    {
        _data = list;
        scroller?.ReloadData(0f);
    }

    public int GetNumberOfCells(RecyclingListView view) => _data.Count;

    /// <summary>
    /// A row is its record's size plus 109; the size is worked out once: a text's measured height (at least 70), an
    /// invitation's measured height plus 100, an emoji 80.
    /// </summary>
    public float GetCellViewSize(RecyclingListView view, int dataIndex)
    {
        var m = _data[dataIndex];
        if (m.size < 0 && chatItemSample != null)
        {
            m.size = m.messageType switch
            {
                ChatWrapper.MessageType.PlainText => Math.Max(MinTextHeight, chatItemSample.GetSize(m.msg, m.messageType)),
                ChatWrapper.MessageType.Invite => chatItemSample.GetSize(m.msg, m.messageType) + InviteExtra,
                ChatWrapper.MessageType.Emoji => EmojiHeight,
                _ => m.size,
            };
        }
        return m.size + RowExtra;
    }

    public RecyclingListCell GetCellView(RecyclingListView view, int dataIndex, int cellIndex)
    {
        var cell = view.GetCellView(chatItemSample!);
        cell.SetMessageData(_data[dataIndex], _chatUserFilter ??= new ChatUserFilter());
        return cell;
    }

    int IRecyclingListDataSource.GetNumberOfRows(RecyclingListView view) => GetNumberOfCells(view);
    float IRecyclingListDataSource.GetRowHeight(RecyclingListView view, int row) => GetCellViewSize(view, row);
    RecyclingListCell IRecyclingListDataSource.GetCellForRow(RecyclingListView view, int row, int cellIndex) => GetCellView(view, row, cellIndex);
}
