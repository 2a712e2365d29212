using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.MiniGames;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Hosts the mini-game of the location's layer: hands it its data, shows it and, when it ends,
/// reports the end (batched) and follows edge 0 for a solved game, edge 1 otherwise. A line whose
/// location carries no mini-game, or whose game lacks its record, is a content error: it is logged
/// and the story goes on along the failure edge, so it can never stall the chapter.
/// </summary>
public sealed partial class MiniGameCmd : BookCmdBase<MiniGameCmd>
{
    public const int SolvedEdge = 0;
    public const int FailedEdge = 1;

    [NotCloned]
    private Data? _data;

    [NotCloned]
    private IMiniGame? _miniGame;

    [NotCloned]
    private bool _needValidation;

    [NotCloned]
    private string? _contentError;

    [NotCloned]
    private readonly EndGuard _end = new();

    /// <summary>The hosted game, while the command is out.</summary>
    public IMiniGame? MiniGame => _miniGame;

    protected override IEnumerator SetDataCmd()
    {
        _data = _cmdData as Data ?? new Data();
        _contentError = null;
        _end.Arm();
        _miniGame = _data.SetLocationLayerHelper is { } layer && SceneObject.IsAlive(layer) ? layer.MiniGame : null;
        if (_miniGame is null)
        {
            _contentError = "the location carries no mini-game";
        }
        else
        {
            try
            {
                SetMiniGameData(_data.Type);
            }
            catch (ArgumentOutOfRangeException e)
            {
                _contentError = e.Message;
            }

            _miniGame.OnMiniGameEnd -= OnMiniGameEnd;
            _miniGame.OnMiniGameEnd += OnMiniGameEnd;
        }

        yield return null;
    }

    /// <summary>Passes the game what its type needs; throws for a type outside the sixteen.</summary>
    public void SetMiniGameData(Type type)
    {
        _needValidation = true;
        var game = _miniGame;
        switch (type)
        {
            case Type.LockPicking:
                var vertex = _bookManager.CurVertexName;
                var record = _bookManager.CurBookConfig.FindCmdForChapter(_bookManager.CurChapterId)?.LockPickingMiniGameCmdData?
                    .FirstOrDefault(d => d?.CmdId == vertex);
                if (record is null)
                {
                    _contentError = "no lock-picking record for " + vertex;
                }

                game?.SetData(record);
                break;
            case Type.ClearItem:
                game?.SetData("l_" + _bookManager.CurChapterState?.CurLocationId);
                break;
            case Type.MagnifyingGlass or Type.Wires or Type.Puzzle or Type.Identikit
                or Type.GraphicKey or Type.Circles or Type.Jigsaw or Type.Bubbles or Type.PsychoPortrait:
                game?.SetData(_data?.OptionId ?? "0");
                break;
            case Type.Suspect or Type.WheelOfFortune or Type.Mirrors or Type.HamsterWheel:
                // These games move the story themselves; the host only marks the step done.
                game?.SetData(_data?.OptionId ?? "0");
                _needValidation = false;
                break;
            case Type.FollowCat:
                _needValidation = false;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "no such mini-game");
        }

        if (game is ICheckedMiniGame { DataProblem: { } problem })
        {
            _contentError = problem;
        }
    }

    protected override IEnumerator ShowCmd()
    {
        if (_contentError is null && _miniGame is { } game)
        {
            yield return game.Show();
        }
    }

    /// <summary>Stays not done until the game ends; a line with bad content ends at once as a failed game.</summary>
    protected override CmdEnding Ending => CmdEnding.ByPlayer;

    protected override void OnExecuted()
    {
        if (_end.HasEnded)
        {
            Finish();
        }

        if (_contentError is { } error)
        {
            _gameLogger.NetLogMessage("MiniGameCmd " + _data?.Type + " at " + _bookManager.CurVertexName + ": " + error + "; the story goes on as a failed game");
            _needValidation = true;
            OnMiniGameEnd(false);
        }
    }

    /// <summary>The game's end (true: solved): reported with option 0, then edge 0 or 1; a self-moving game reports and advances by itself.</summary>
    public void OnMiniGameEnd(bool value)
    {
        if (!_end.TryEnd())
        {
            return;
        }

        _isDone = true;
        if (!_needValidation)
        {
            return;
        }

        _bookManager.Story.Validate(new StoryStepReport(_bookManager.CurBookId ?? string.Empty, _bookManager.CurChapterId ?? string.Empty, ValidationCmdType, _bookManager.CurVertexName ?? string.Empty, 0), () => Story.Answer(value ? SolvedEdge : FailedEdge), null, false)
            .Catch(_gameLogger.NetLogException);
    }

    protected override IEnumerator HideCmd()
    {
        if (_miniGame is { } game)
        {
            game.OnMiniGameEnd -= OnMiniGameEnd;
            yield return game.Hide();
        }
    }

    protected override IEnumerator ClearCmd()
    {
        if (_miniGame is { } game)
        {
            game.OnMiniGameEnd -= OnMiniGameEnd;
            yield return game.Clear();
        }

        _miniGame = null;
        _data = null;
        _contentError = null;
    }
}
