/*
 * Entry of every bound call. The managed side never raises a Lua error itself (a longjmp across managed
 * frames breaks the runtime); it returns -1 with the message on the stack, already prefixed with the calling
 * script's position, and this C frame raises it once the managed frame is gone. The member id (upvalue 1) is read here, so the managed side starts
 * with it. The Lua functions it needs are handed over by vale_init, so the library links against nothing.
 */
#include <string.h>

typedef struct lua_State lua_State;
typedef int (*vale_cfn)(lua_State *L);
typedef int (*vale_dispatch_fn)(lua_State *L, int id);
typedef long long (*vale_tointegerx_fn)(lua_State *L, int idx, int *isnum);

/* lua_upvalueindex(1) of Lua 5.4 (LUA_REGISTRYINDEX - 1) */
#define VALE_UPVALUE1 (-1000000 - 1000 - 1)

static vale_dispatch_fn dispatch_fn;
static vale_tointegerx_fn tointegerx_fn;
static vale_cfn error_fn;
static int direct;

void vale_init(vale_dispatch_fn dispatch, vale_tointegerx_fn tointegerx, vale_cfn error)
{
    dispatch_fn = dispatch;
    tointegerx_fn = tointegerx;
    error_fn = error;
}

/*
 * Set once the managed side has confirmed the library's layout (64-bit Lua 5.4): the running CallInfo is at
 * offset 32 of the state, its function slot holds this C closure, and upvalue 1 sits at offset 32 of it.
 */
void vale_direct(int on)
{
    direct = on;
}

int vale_call(lua_State *L)
{
    int id;
    if (direct)
    {
        char *ci = *(char **)((char *)L + 32);
        char *closure = **(char ***)ci;
        id = (int)*(long long *)(closure + 32);
    }
    else
        id = (int)tointegerx_fn(L, VALE_UPVALUE1, 0);
    int n = dispatch_fn(L, id);
    if (n >= 0) return n;
    return error_fn(L);
}

/* A C function that does nothing: the cost of a Lua-to-C call alone, for the call-path benchmark. */
int vale_nop(lua_State *L)
{
    (void)L;
    return 0;
}

/*
 * The allocator of a script state: Lua's own allocator (handed over as inner), with a cap on the bytes the
 * state holds. It lives here, not in managed code, because Lua allocates inside calls made without a GC
 * transition, where no managed code may run. Past the cap an allocation fails, which Lua turns into its
 * "not enough memory" error; the managed side reads refused and logs it.
 *
 * Small blocks (tables, strings, closures: most of what scripts make) come from free lists of 16-byte size
 * classes carved from 64 KiB chunks, which is cheaper than the C library's allocator for Lua's churn. A pooled block sits at 8 mod 16, where the inner allocator (16-byte aligned, checked when the heap is
 * set up) never puts one, so a block tells by its address where it came from; blocks made before the heap was
 * attached are the inner allocator's. The chunks go back to the inner allocator when the state is closed.
 */
typedef void *(*vale_alloc_fn)(void *ud, void *ptr, unsigned long long osize, unsigned long long nsize);

#define POOL_MAX 1024
#define POOL_CLASSES (POOL_MAX / 16)
#define POOL_CHUNK (64 * 1024)

typedef struct vale_heap
{
    long long used;
    long long cap;
    long long refused;
    vale_alloc_fn inner;
    void *inner_ud;
    long long pooled;
    char *bump;
    char *bump_end;
    void *chunks;
    void *free[POOL_CLASSES + 1];
} vale_heap;

int vale_heap_size(void)
{
    return (int)sizeof(vale_heap);
}

/* Turns the pool on when the inner allocator keeps its blocks 16-byte aligned, as it does on 64-bit systems. */
void vale_heap_init(vale_heap *h)
{
    h->pooled = 0;
    if (sizeof(void *) != 8) return;
    for (unsigned long long n = 8; n <= POOL_MAX; n += 8)
    {
        void *p = h->inner(h->inner_ud, 0, 0, n);
        if (!p) return;
        int aligned = ((unsigned long long)p & 15) == 0;
        h->inner(h->inner_ud, p, n, 0);
        if (!aligned) return;
    }
    h->pooled = 1;
}

/* Gives the chunks back, once the state is closed (every block is free then). */
void vale_heap_release(vale_heap *h)
{
    while (h->chunks)
    {
        void *next = *(void **)h->chunks;
        h->inner(h->inner_ud, h->chunks, POOL_CHUNK, 0);
        h->chunks = next;
    }
    h->bump = h->bump_end = 0;
    for (int i = 0; i <= POOL_CLASSES; i++) h->free[i] = 0;
}

#define POOL_CLASS(n) (((n) + 15) >> 4)
#define POOL_MINE(h, p) ((h)->pooled && ((unsigned long long)(p) & 15) == 8)

static void *pool_get(vale_heap *h, unsigned long long n)
{
    unsigned long long c = POOL_CLASS(n);
    void *p = h->free[c];
    if (p)
    {
        h->free[c] = *(void **)p;
        return p;
    }
    unsigned long long size = c << 4;
    if ((unsigned long long)(h->bump_end - h->bump) < size)
    {
        char *chunk = (char *)h->inner(h->inner_ud, 0, 0, POOL_CHUNK);
        if (!chunk) return 0;
        /* the chunk list runs through the first word; blocks follow at 8 mod 16 */
        *(void **)chunk = h->chunks;
        h->chunks = chunk;
        h->bump = chunk + 8;
        h->bump_end = chunk + POOL_CHUNK;
    }
    p = h->bump;
    h->bump += size;
    return p;
}

static void pool_put(vale_heap *h, void *p, unsigned long long n)
{
    unsigned long long c = POOL_CLASS(n);
    *(void **)p = h->free[c];
    h->free[c] = p;
}

void *vale_alloc(void *ud, void *ptr, unsigned long long osize, unsigned long long nsize)
{
    vale_heap *h = (vale_heap *)ud;
    /* with no block, osize tells the kind of object, not a size */
    long long old = ptr ? (long long)osize : 0;
    /* a pooled block was asked for with a pool size, and Lua hands that size back */
    int mine = ptr && osize <= POOL_MAX && POOL_MINE(h, ptr);
    if (nsize == 0)
    {
        if (ptr)
        {
            if (mine) pool_put(h, ptr, osize);
            else h->inner(h->inner_ud, ptr, osize, 0);
            h->used -= old;
        }
        return 0;
    }
    long long grow = (long long)nsize - old;
    /* cap - used cannot overflow, where used + grow could with no cap (LLONG_MAX) */
    if (grow > 0 && grow > h->cap - h->used)
    {
        h->refused++;
        return 0;
    }
    void *p;
    if (h->pooled && nsize <= POOL_MAX)
    {
        if (mine && POOL_CLASS(osize) == POOL_CLASS(nsize)) p = ptr;
        else if ((p = pool_get(h, nsize)) != 0)
        {
            if (ptr)
            {
                memcpy(p, ptr, osize < nsize ? osize : nsize);
                if (mine) pool_put(h, ptr, osize);
                else h->inner(h->inner_ud, ptr, osize, 0);
            }
        }
        /* Lua counts on a shrink never failing: the block stays where it is */
        else if (ptr && nsize <= osize) p = mine ? ptr : h->inner(h->inner_ud, ptr, osize, nsize);
    }
    else if (mine)
    {
        /* a pooled block grown past the pool */
        p = h->inner(h->inner_ud, 0, 0, nsize);
        if (p)
        {
            memcpy(p, ptr, osize < nsize ? osize : nsize);
            pool_put(h, ptr, osize);
        }
    }
    else p = h->inner(h->inner_ud, ptr, osize, nsize);
    if (!p) return 0;
    h->used += grow;
    return p;
}
