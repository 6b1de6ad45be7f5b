using Vale.Engine;

namespace Vale.Shell.Diag;

// Fixed by contract (docs/contract.md): battle scripts use these names as spelled.
/// <summary>
/// The timing record of one combat action, filled and read by the combat scripts. Scalars have a setter
/// that replaces and a getter that returns; lists have a setter that appends and a getter by index.
/// Every record starts with empty lists and zeros. Assigning a list field stores a copy of the given list (a
/// Lua array table, or another record's list); assigning nil empties it.
/// </summary>
public sealed class CombateDataRuntime : Behaviour
{
    public string? skillId;
    public int round;
    public List<float> frontBuffTime { get => _frontBuffTime; set => _frontBuffTime = Copy(value); }
    public int stateIndex;
    public int backAttrackSeat;
    public float frontWaitTime;
    public int actionType;
    public float moveTime;
    public float skillTime;
    public List<float> intervalTime { get => _intervalTime; set => _intervalTime = Copy(value); }
    public List<float> bulletTime { get => _bulletTime; set => _bulletTime = Copy(value); }
    public List<float> hitTime { get => _hitTime; set => _hitTime = Copy(value); }
    public List<float> hitEffectTime { get => _hitEffectTime; set => _hitEffectTime = Copy(value); }
    public List<float> attackNumTime { get => _attackNumTime; set => _attackNumTime = Copy(value); }
    public List<float> duringBuffTime { get => _duringBuffTime; set => _duringBuffTime = Copy(value); }
    public float screenEffectTime;
    public List<float> laterBuffTime { get => _laterBuffTime; set => _laterBuffTime = Copy(value); }

    List<float> _frontBuffTime = new();
    List<float> _intervalTime = new();
    List<float> _bulletTime = new();
    List<float> _hitTime = new();
    List<float> _hitEffectTime = new();
    List<float> _attackNumTime = new();
    List<float> _duringBuffTime = new();
    List<float> _laterBuffTime = new();

    // Assigning a list stores a copy (two records never share one); nil empties the list.
    static List<float> Copy(List<float>? value) => value == null ? new() : new(value);

    static float At(List<float> list, int index, string name) =>
        index >= 0 && index < list.Count ? list[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"{name}: index {index} outside 0..{list.Count - 1}");

    public void SetSkillId(string id) => skillId = id;
    public string? GetSkillId() => skillId;
    public void SetRound(int rd) => round = rd;
    public int GetRound() => round;
    public float GetfrontBuffTime(int index) => At(frontBuffTime, index, nameof(frontBuffTime));
    public void SetfrontBuffTime(float f) => frontBuffTime.Add(f);
    public void SetStateIndex(int index) => stateIndex = index;
    public int GetStateIndex() => stateIndex;
    public void SetbackAttrackSeat(int AttrackSeat) => backAttrackSeat = AttrackSeat;
    public int GetbackAttrackSeat() => backAttrackSeat;
    public void SetfrontWaitTime(float WaitTime) => frontWaitTime = WaitTime;
    public float GetfrontWaitTime() => frontWaitTime;
    public void SetactionType(int actiontype) => actionType = actiontype;
    public int GetactionType() => actionType;
    public void SetMoveTime(float time) => moveTime = time;
    public float GetMoveTime() => moveTime;
    public void SetSkillTime(float time) => skillTime = time;
    public float GetSkillTime() => skillTime;
    public float GetIntervalTime(int index) => At(intervalTime, index, nameof(intervalTime));
    public void SetIntervalTime(float f) => intervalTime.Add(f);
    public float GetBulletTime(int index) => At(bulletTime, index, nameof(bulletTime));
    public void SetBulletTime(float f) => bulletTime.Add(f);
    public float GetHitTime(int index) => At(hitTime, index, nameof(hitTime));
    public void SetHitTime(float f) => hitTime.Add(f);
    public float GetHitEffectTime(int index) => At(hitEffectTime, index, nameof(hitEffectTime));
    public void SetHitEffectTime(float f) => hitEffectTime.Add(f);
    public float GetAttackNumTime(int index) => At(attackNumTime, index, nameof(attackNumTime));
    public void SetAttackNumTime(float f) => attackNumTime.Add(f);
    public float GetDuringBuffTime(int index) => At(duringBuffTime, index, nameof(duringBuffTime));
    public void SetDuringBuffTime(float f) => duringBuffTime.Add(f);
    public void SetScreenEffectTime(float time) => screenEffectTime = time;
    public float GetScreenEffectTime() => screenEffectTime;
    public float GetLaterBuffTime(int index) => At(laterBuffTime, index, nameof(laterBuffTime));
    public void SetLaterBuffTime(float f) => laterBuffTime.Add(f);
}
