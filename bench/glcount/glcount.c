/*
 * Counts what a program hands OpenGL a frame: draws, vertices, program and state changes, uniform and buffer
 * uploads. Preloaded in front of the driver, it wraps the entry points Raylib's loader asks for (through dlsym and
 * glXGetProcAddress) and prints per-frame averages when the process ends, frames told apart by glXSwapBuffers.
 *
 *   gcc -O2 -shared -fPIC -o /tmp/glcount.so bench/glcount/glcount.c -ldl
 *   GLCOUNT_OUT=/tmp/counts.txt LD_PRELOAD=/tmp/glcount.so LP_NUM_THREADS=4 xvfb-run -a -s "-screen 0 1280x720x24" \
 *       dotnet run -c Release --project bench/Overtake.RenderBench -- --mode game --rounds 1 --frames 600
 *
 * GLCOUNT_SKIP (60) frames are left out first. Every process under the preload reports (xvfb-run's helpers report
 * 0 frames); run one mode at a time, as both modes in one process add up.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <string.h>
#include <stdlib.h>
#include <stdint.h>

typedef void *(*dlsym_t)(void *, const char *);
static dlsym_t real_dlsym;
typedef void *(*gpa_t)(const unsigned char *);
static gpa_t real_gpa, real_gpa_arb;

enum { C_SWAP, C_DRAWINST, C_DRAWELEM, C_DRAWARR, C_VERTS, C_INSTVERTS, C_USEPROG, C_UNIFORM, C_UNIFORMMAT,
       C_BUFSUB, C_BUFSUBBYTES, C_BUFDATA, C_ENABLE, C_DISABLE, C_SCISSOR, C_BINDVAO, C_BINDBUF, C_BINDTEX,
       C_BLENDFUNC, C_DEPTHMASK, C_ATTRIBPTR, C_ENABLEATTRIB, C_DIVISOR, C_CLEAR, C_DEPTHFUNC, C_ACTIVETEX, C_CULL, C_PROGCHG, C_CAPCHG, C_VAOCHG, C_TEXCHG, C_N };
static const char *names[C_N] = { "swaps", "drawElementsInstanced", "drawElements", "drawArrays", "vertices(non-inst)", "vertices x instances",
  "useProgram", "uniform*", "uniformMatrix", "bufferSubData", "bufferSubData bytes", "bufferData", "enable", "disable", "scissor",
  "bindVertexArray", "bindBuffer", "bindTexture", "blendFunc*", "depthMask", "vertexAttribPointer", "enableVertexAttribArray",
  "vertexAttribDivisor", "clear", "depthFunc", "activeTexture", "cullFace", "program changes", "enable/disable changes", "vao changes", "texture changes"};
static uint64_t cnt[C_N];
static uint64_t skip_until = 60; // leave warm-up frames out

#define F(name, ret, params, args, counter, extra) \
  typedef ret (*name##_t) params; static name##_t r_##name; \
  static ret w_##name params { if (cnt[C_SWAP] >= skip_until) { cnt[counter]++; extra; } return r_##name args; }

F(glDrawElementsInstanced, void, (unsigned m, int c, unsigned t, const void *i, int n), (m,c,t,i,n), C_DRAWINST, cnt[C_INSTVERTS] += (uint64_t)c * n)
F(glDrawElements, void, (unsigned m, int c, unsigned t, const void *i), (m,c,t,i), C_DRAWELEM, cnt[C_VERTS] += c)
F(glDrawArrays, void, (unsigned m, int f, int c), (m,f,c), C_DRAWARR, cnt[C_VERTS] += c)
static unsigned lastprog=~0u, lastvao=~0u, lasttex=~0u; static unsigned char caps[0x10000];
F(glUseProgram, void, (unsigned p), (p), C_USEPROG, if (p != lastprog) cnt[C_PROGCHG]++; lastprog = p)
F(glUniform1i, void, (int l, int a), (l,a), C_UNIFORM, )
F(glUniform1f, void, (int l, float a), (l,a), C_UNIFORM, )
F(glUniform1iv, void, (int l, int c, const int *v), (l,c,v), C_UNIFORM, )
F(glUniform1fv, void, (int l, int c, const float *v), (l,c,v), C_UNIFORM, )
F(glUniform2fv, void, (int l, int c, const float *v), (l,c,v), C_UNIFORM, )
F(glUniform3fv, void, (int l, int c, const float *v), (l,c,v), C_UNIFORM, )
F(glUniform4fv, void, (int l, int c, const float *v), (l,c,v), C_UNIFORM, )
F(glUniformMatrix4fv, void, (int l, int c, unsigned char tr, const float *v), (l,c,tr,v), C_UNIFORMMAT, )
F(glBufferSubData, void, (unsigned t, intptr_t o, intptr_t s, const void *d), (t,o,s,d), C_BUFSUB, cnt[C_BUFSUBBYTES] += s)
F(glBufferData, void, (unsigned t, intptr_t s, const void *d, unsigned u), (t,s,d,u), C_BUFDATA, )
F(glEnable, void, (unsigned c), (c), C_ENABLE, if (c < 0x10000 && caps[c] != 1) { cnt[C_CAPCHG]++; caps[c] = 1; })
F(glDisable, void, (unsigned c), (c), C_DISABLE, if (c < 0x10000 && caps[c] != 2) { cnt[C_CAPCHG]++; caps[c] = 2; })
F(glScissor, void, (int x, int y, int w, int h), (x,y,w,h), C_SCISSOR, )
F(glBindVertexArray, void, (unsigned a), (a), C_BINDVAO, if (a != lastvao) cnt[C_VAOCHG]++; lastvao = a)
F(glBindBuffer, void, (unsigned t, unsigned b), (t,b), C_BINDBUF, )
F(glBindTexture, void, (unsigned t, unsigned b), (t,b), C_BINDTEX, if (b != lasttex) cnt[C_TEXCHG]++; lasttex = b)
F(glBlendFunc, void, (unsigned a, unsigned b), (a,b), C_BLENDFUNC, )
F(glBlendEquation, void, (unsigned a), (a), C_BLENDFUNC, )
F(glDepthMask, void, (unsigned char a), (a), C_DEPTHMASK, )
F(glVertexAttribPointer, void, (unsigned i, int s, unsigned t, unsigned char n, int st, const void *p), (i,s,t,n,st,p), C_ATTRIBPTR, )
F(glEnableVertexAttribArray, void, (unsigned i), (i), C_ENABLEATTRIB, )
F(glVertexAttribDivisor, void, (unsigned i, unsigned d), (i,d), C_DIVISOR, )
F(glClear, void, (unsigned m), (m), C_CLEAR, )
F(glDepthFunc, void, (unsigned m), (m), C_DEPTHFUNC, )
F(glActiveTexture, void, (unsigned m), (m), C_ACTIVETEX, )
F(glCullFace, void, (unsigned m), (m), C_CULL, )

typedef void (*swap_t)(void *, unsigned long); static swap_t r_swap;
static void w_swap(void *d, unsigned long w) { cnt[C_SWAP]++; r_swap(d, w); }

static void report(void) {
  uint64_t frames = cnt[C_SWAP] > skip_until ? cnt[C_SWAP] - skip_until : 0;
  FILE *f = stderr; const char *p = getenv("GLCOUNT_OUT"); if (p) f = fopen(p, "a");
  fprintf(f, "glcount: %llu frames counted (after %llu)\n", (unsigned long long)frames, (unsigned long long)skip_until);
  for (int i = 1; i < C_N; i++) if (cnt[i]) fprintf(f, "  %-26s %10.2f /frame\n", names[i], frames ? cnt[i] / (double)frames : 0.0);
  if (f != stderr) fclose(f);
}

#define W(name) if (!strcmp(n, #name)) { r_##name = (name##_t)p; return (void *)w_##name; }
static void *wrap(const char *n, void *p) {
  if (!p) return p;
  W(glDrawElementsInstanced) W(glDrawElements) W(glDrawArrays) W(glUseProgram) W(glUniform1i) W(glUniform1f) W(glUniform1iv)
  W(glUniform1fv) W(glUniform2fv) W(glUniform3fv) W(glUniform4fv) W(glUniformMatrix4fv) W(glBufferSubData) W(glBufferData)
  W(glEnable) W(glDisable) W(glScissor) W(glBindVertexArray) W(glBindBuffer) W(glBindTexture) W(glBlendFunc) W(glBlendEquation)
  W(glDepthMask) W(glVertexAttribPointer) W(glEnableVertexAttribArray) W(glVertexAttribDivisor) W(glClear) W(glDepthFunc)
  W(glActiveTexture) W(glCullFace)
  if (!strcmp(n, "glXSwapBuffers")) { r_swap = (swap_t)p; return (void *)w_swap; }
  return p;
}
static void *w_gpa(const unsigned char *n) { return wrap((const char *)n, real_gpa(n)); }
static void *w_gpa_arb(const unsigned char *n) { return wrap((const char *)n, real_gpa_arb(n)); }

__attribute__((constructor)) static void init(void) {
  real_dlsym = (dlsym_t)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
  if (!real_dlsym) real_dlsym = (dlsym_t)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
  const char *s = getenv("GLCOUNT_SKIP"); if (s) skip_until = strtoull(s, 0, 10);
  atexit(report);
}

void *dlsym(void *h, const char *n) {
  if (!real_dlsym) init();
  void *p = real_dlsym(h, n);
  if (!p) return p;
  if (!strcmp(n, "glXGetProcAddressARB")) { real_gpa_arb = (gpa_t)p; return (void *)w_gpa_arb; }
  if (!strcmp(n, "glXGetProcAddress")) { real_gpa = (gpa_t)p; return (void *)w_gpa; }
  return wrap(n, p);
}
