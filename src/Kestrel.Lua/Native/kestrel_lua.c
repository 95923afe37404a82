/* Trampoline for every .NET C function given to Lua. The .NET side returns normally, with -1 after pushing an
   error value; the error is raised here, so a Lua error never unwinds through a .NET frame.
   Upvalue 1 is the owning state's handle, upvalue 2 the .NET function. Symbols bind to the process's one core. */
typedef struct lua_State lua_State;
typedef int (*kestrel_fn)(lua_State *L);

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_error(lua_State *L);

#define KESTREL_UPVALUE(i) ((-1000000 - 1000) - (i))

int kestrel_call(lua_State *L)
{
    kestrel_fn fn = (kestrel_fn)lua_touserdata(L, KESTREL_UPVALUE(2));
    int n = fn(L);
    if (n < 0) return lua_error(L);
    return n;
}

extern void lua_pushvalue(lua_State *L, int idx);
extern int lua_rawget(lua_State *L, int idx);
extern void lua_callk(lua_State *L, int nargs, int nresults, void *ctx, void *k);

/* __index of bound objects (object, key): a method straight from upvalue 1, else the getter in upvalue 2
   called with the object, else nil. Methods are found without entering .NET. */
int kestrel_index(lua_State *L)
{
    lua_pushvalue(L, 2);
    if (lua_rawget(L, KESTREL_UPVALUE(1)) != 0) return 1;
    lua_pushvalue(L, 2);
    if (lua_rawget(L, KESTREL_UPVALUE(2)) == 0) return 1;
    lua_pushvalue(L, 1);
    lua_callk(L, 1, 1, 0, 0);
    return 1;
}

typedef struct lua_Debug lua_Debug;
typedef void (*kestrel_hook)(lua_State *L, lua_Debug *ar);
extern void lua_sethook(lua_State *L, kestrel_hook f, int mask, int count);
extern void luaL_where(lua_State *L, int lvl);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void lua_concat(lua_State *L, int n);

#define KESTREL_MASKCOUNT (1 << 3)

static volatile int kestrel_stop_seconds;

/* Set from the watchdog's thread on a call that has run too long: the next instruction raises this error where the
   script is (level 0 is the function the hook interrupted), so the message and its traceback show the loop. It is
   raised from C, so no .NET frame is crossed. The hook goes first: the code that catches the error (an event's
   xpcall) must be able to log it. */
static void kestrel_stop_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    lua_sethook(L, 0, 0, 0);
    luaL_where(L, 0);
    lua_pushfstring(L, "script stopped: it ran for more than %d s without returning (an endless loop?)", kestrel_stop_seconds);
    lua_concat(L, 2);
    lua_error(L);
}

/* Safe from another thread: lua_sethook only stores the hook and sets the call frames' traps. */
void kestrel_stop(lua_State *L, int seconds)
{
    kestrel_stop_seconds = seconds;
    lua_sethook(L, kestrel_stop_hook, KESTREL_MASKCOUNT, 1);
}

void kestrel_unstop(lua_State *L)
{
    lua_sethook(L, 0, 0, 0);
}
